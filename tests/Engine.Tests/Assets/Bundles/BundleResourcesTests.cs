/*
 * Loads assets through the bundle manager from signed bundles on disk. Built writes version 1 with
 * a text, a template and a picture into the fixture's built-in folder; a test may then damage a
 * file or swap the key before it loads anything. The tests cover lookup by exact path and kind,
 * handles shared by reference count, and the refusal of changed or wrongly signed bundles, which
 * shows as a null or missing asset plus an error in the log.
 */
using System.Security.Cryptography;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Engine.Templates;

namespace Engine.Tests.Assets.Bundles;

public class BundleResourcesTests
{
    /// <summary>
    /// The bundles are on disk before a test asks for the manager. The caller owns the returned
    /// fixture and must dispose it.
    /// </summary>
    private static BundleFixture Built()
    {
        var fixture = new BundleFixture();
        var builder = BundleFixture.Version(1, ("Assets/Res/Locale/en.json", "[\"hello\"]"), ("Assets/Ui/Panel.template", "{\"name\":\"Panel\"}"));
        // The header-only picture is enough, because loading a texture takes just its size from
        // these bytes.
        builder.Add("Assets/Res/Sprites/icon.png", BundleFixture.Png);
        builder.Write(fixture.BuiltinFolder, fixture.Key);
        return fixture;
    }

    public static TheoryData<string, Type, bool> Loads => new()
    {
        { "Assets/Res/Locale/en.json", typeof(TextAsset), true },
        { "Assets/Res/Sprites/icon.png", typeof(Texture), true },
        { "Assets/Res/Sprites/icon.png", typeof(Sprite), true },     // a picture also serves as a sprite
        { "Assets/Ui/Panel.template", typeof(SceneTemplate), true },
        { "Assets/Res/Locale/en.json", typeof(Texture), false },     // listed, but as another kind
        { "Assets/Res/Locale/EN.json", typeof(TextAsset), false },   // exact, not case-folded
        { "Assets/Res/Locale/../Locale/en.json", typeof(TextAsset), false }, // not a manifest key
        { "/Assets/Res/Locale/en.json", typeof(TextAsset), false },
    };

    [Theory, MemberData(nameof(Loads))]
    public void Assets_load_only_by_their_manifest_path_and_kind(string path, Type kind, bool found)
    {
        using var fixture = Built();
        var manager = fixture.Manager();
        var handle = manager.LoadAsset(path, kind);
        // A path that is not listed, or is listed as another kind, gives null and no exception.
        Assert.Equal(found, handle is not null);
        if (handle is not null)
        {
            Assert.IsAssignableFrom(kind, handle.Object);
            Assert.Equal(path, handle.Object.Path);
        }
        // This holds for the refused rows too: asking for something absent is an ordinary answer,
        // not an error.
        Assert.DoesNotContain(fixture.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Loads_of_one_path_share_a_handle_until_the_last_release()
    {
        using var fixture = Built();
        var manager = fixture.Manager();
        var first = manager.LoadAsset<TextAsset>("Assets/Res/Locale/en.json")!;
        var second = manager.LoadAsset<TextAsset>("Assets/Res/Locale/en.json")!;
        Assert.Same(first, second);
        Assert.Equal(2, first.RefCount);
        // Two loads took the count to 2, so it takes two releases to reach 0, when the manager
        // drops the handle.
        first.Release();
        first.Release();
        Assert.Equal(0, manager.HandleCount);
        var third = manager.LoadAsset<TextAsset>("Assets/Res/Locale/en.json")!;
        // The released handle is not revived; a later load makes a new one that reads the same
        // text.
        Assert.NotSame(first, third);
        Assert.Equal("[\"hello\"]", ((TextAsset)third.Object).Text);
    }

    [Fact]
    public void A_bundle_changed_on_disk_is_not_read()
    {
        using var fixture = Built();
        // The file name starts with the asset's folder in lower case, here res_locale. Single
        // throws unless exactly one file matches, so a change of naming fails here and not later.
        string file = Directory.GetFiles(fixture.BuiltinFolder, "res_locale_*.bundle").Single();
        byte[] bytes = File.ReadAllBytes(file);
        // Flipping the last byte keeps the file's length, so a size check alone would not notice
        // the change.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
        var manager = fixture.Manager();
        Assert.Null(manager.LoadAsset<TextAsset>("Assets/Res/Locale/en.json"));
        Assert.Contains(fixture.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("res_locale"));
        // The damage stays within one bundle: the template lies in another file and still loads.
        Assert.NotNull(manager.LoadAsset<SceneTemplate>("Assets/Ui/Panel.template"));
    }

    [Fact]
    public void Built_in_bundles_signed_by_another_key_are_not_used()
    {
        using var fixture = Built();
        var manager = fixture.Manager();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The key is replaced before the manager is asked for anything, so the manifest is checked
        // against the wrong key from the start.
        manager.PublicKey = ManifestKeys.ExportPublicKey(other);
        // Version 0 means that no manifest was accepted, so its assets do not exist for the
        // manager either.
        Assert.Equal(0, manager.ActiveVersion);
        Assert.False(manager.Exists("Assets/Res/Locale/en.json"));
        Assert.Contains(fixture.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("signature"));
    }
}
