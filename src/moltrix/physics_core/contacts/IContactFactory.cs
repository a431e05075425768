using Kelto.Moltrix.Core.World.Material;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>Makes and recycles the contacts of one pair of shape types.</summary>
internal interface IContactFactory
{
    BaseContact Create(VurnMaterial materialA, VurnMaterial materialB);

    void Destroy(BaseContact contact);
}
