using Engine.Text;

namespace Engine.Tests.Text;

public class DistanceFieldTests
{
    [Fact]
    public void Distances_are_negative_inside_and_grow_outside()
    {
        const int size = 30;
        var coverage = new byte[size * size];
        for (int y = 10; y < 20; y++)
        {
            for (int x = 10; x < 20; x++)
            {
                coverage[y * size + x] = 255;
            }
        }
        var d = new float[size * size];
        DistanceField.Generate(coverage, size, size, d);
        Assert.InRange(d[15 * size + 15], -5.5f, -4f);        // centre: about half the square's side inside
        Assert.InRange(d[15 * size + 25], 5f, 6.5f);           // five to six pixels right of the edge
        Assert.InRange(d[0], 13f, 15f);                        // the corner pixel: about 10·√2 away
        Assert.InRange(d[15 * size + 9], 0f, 1.5f);            // just outside the edge
    }
}
