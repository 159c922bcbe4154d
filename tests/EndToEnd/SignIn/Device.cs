using Engine.Storage;

namespace EndToEnd.SignIn;

/// <summary>One install of the game: its preferences store, which outlives every app run on it, and the person's Facebook login, if any.</summary>
internal sealed class Device
{
    public Device(string name) => Name = name;

    public string Name { get; }

    public MemoryPreferences Preferences { get; } = new();

    public FakeFacebook? Facebook { get; set; }

    public override string ToString() => Name;
}
