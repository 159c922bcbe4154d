using Plinthar.Hub.Profile;

namespace Client.Tests.Profile;

/// <summary>A backend side that counts the pushes the hub starts.</summary>
internal sealed class FakeProfileRemote : IProfileRemote
{
    public bool CanPush { get; set; } = true;

    public int Pushes { get; private set; }

    public void UpdateProfile() => Pushes++;
}
