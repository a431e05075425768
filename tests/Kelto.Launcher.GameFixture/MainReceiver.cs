using Kelto.Engine;

namespace Kelto.GameFixture;

/// <summary>Stands for the game's start logic: keeps the backend address it is handed.</summary>
public sealed class MainReceiver : Behaviour
{
    public string? ReceivedUrl;

    public int Calls;

    private void UpdateURL(string url)
    {
        ReceivedUrl = url;
        Calls++;
        Debug.Log("GameFixture got UpdateURL " + url);
    }
}
