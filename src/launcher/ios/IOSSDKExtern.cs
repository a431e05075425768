using Kelto.Engine;

namespace Kelto.SDK.iOS;

/// <summary>Scene component of the iOS bridge; it carries nothing on the desktop.</summary>
public class IOSSDKExtern : Behaviour
{
}
