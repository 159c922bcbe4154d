using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Mathematics;
using Engine.Rendering;

namespace Window.Tests;

public class RendererTests
{
    private const int Red = 0xFF0000;
    private const int Blue = 0x0000FF;
    private const int Green = 0x00FF00;
    private const int Black = 0x000000;

    /// <summary>Draws fixed quads straight into the draw list, in screen pixels (y up).</summary>
    private sealed class Quads : IDrawSource
    {
        public required Texture Encoded { get; init; }

        public required Texture Pixels { get; init; }

        public int SortingOrder => 0;

        public void Draw(DrawList list)
        {
            list.AddQuad(new Rect(0, 0, 100, 100), Color.white, Encoded);
            list.AddQuad(new Rect(100, 0, 100, 100), Color.white, Pixels);
            list.CurrentClip = new Rect(200, 0, 50, 100);
            list.AddQuad(new Rect(200, 0, 100, 100), new Color(0f, 1f, 0f, 1f));
            list.CurrentClip = null;
        }
    }

    [WindowFact]
    public void Textures_are_drawn_upright_and_a_clip_cuts_what_lies_outside()
    {
        using var temp = new TempFolder();
        string shot = Path.Combine(temp.Path, "quads.png");
        // two rows: blue on top, red below; a file keeps its top row first, pixels made in code their bottom row
        byte[] fileRows = [0, 0, 255, 255, 0, 0, 255, 255, 255, 0, 0, 255, 255, 0, 0, 255];
        byte[] codeRows = [255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255];
        using var runtime = new EngineRuntime();
        runtime.DrawSources.Add(new Quads
        {
            Encoded = new Texture(BundleBuild.PngCodec.Encode(2, 2, fileRows)),
            Pixels = new Texture(2, 2, codeRows),
        });
        using (var host = new DesktopHost(runtime, 320, 200))
        {
            host.Open();
            runtime.Step(1f / 60f);
            Assert.True(host.SaveScreenshot(shot));
        }

        var image = PngImage.Load(shot);
        // texel centres lie a quarter of the quad from its top and its bottom (rows counted from the window's top);
        // a pixel's centre is half a pixel off, so bilinear filtering blends a little of the other row in
        int top = 200 - 75, bottom = 200 - 25;
        ColourAssert.Near(Blue, image.RgbAt(50, top), 8);
        ColourAssert.Near(Red, image.RgbAt(50, bottom), 8);
        ColourAssert.Near(Blue, image.RgbAt(150, top), 8);
        ColourAssert.Near(Red, image.RgbAt(150, bottom), 8);
        ColourAssert.Near(Green, image.RgbAt(225, 150));
        ColourAssert.Near(Black, image.RgbAt(275, 150));
    }
}
