/*
 * Compares the world-space values that Transform reports with values recomputed from the local
 * ones, after many kinds of change to a hierarchy. Each theory case builds a Tree, calls Read to
 * fill the kept values, applies one entry of Changes and then checks every living node against the
 * Reference helpers. Those helpers recurse through Parent and use only local values, so a stale
 * world value cannot leak into the expectation. A separate test covers a parent scaled to zero.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>
/// World-space values of a transform are kept between reads; after any change of a tree whose values have all been
/// read once, every node must still agree with a walk from the root over its local values.
/// </summary>
public class TransformTests
{
    /// <summary>root → a → b → c, with a sibling s under a, and an unrelated root o; all turned, scaled and moved.</summary>
    private sealed class Tree
    {
        public Tree()
        {
            Root = Node("root", null, new(10, 20, 0), 15f, new(2, 2, 1));
            // The uneven scale sits above a turned child, so the world matrices of B and C contain
            // shear. Position, rotation and scale alone could not rebuild them, which is why the
            // matrices are compared too.
            A = Node("a", Root, new(5, 0, 0), 30f, new(1, 0.5f, 1));
            B = Node("b", A, new(0, 7, 1), -45f, new(3, 3, 1));
            C = Node("c", B, new(1, 1, 0), 10f, Vector3.One);
            S = Node("s", A, new(-4, 2, 0), 0f, new(0.5f, 0.5f, 1));
            Other = Node("o", null, new(-100, 50, 0), 90f, new(4, 1, 1));
        }

        public Transform Root { get; }
        public Transform A { get; }
        public Transform B { get; }
        public Transform C { get; }
        public Transform S { get; }
        public Transform Other { get; }

        public Transform[] All => [Root, A, B, C, S, Other];

        /// <summary>
        /// The parent is set first without keeping the world position, then the local values are
        /// written, so they hold exactly as given.
        /// </summary>
        private static Transform Node(string name, Transform? parent, Vector3 position, float degrees, Vector3 scale)
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(parent, worldPositionStays: false);
            t.LocalPosition = position;
            t.LocalEulerZ = degrees;
            t.LocalScale = scale;
            return t;
        }
    }

    /// <summary>
    /// Keyed by a readable name, because the theory passes only the string and looks the action up
    /// again. A new entry becomes a test case by itself.
    /// </summary>
    private static readonly Dictionary<string, Action<Tree>> Changes = new()
    {
        ["the root moved"] = t => t.Root.LocalPosition += new Vector3(3, -8, 0),
        ["a parent turned"] = t => t.A.LocalEulerZ = 120f,
        ["a parent scaled"] = t => t.B.LocalScale = new Vector3(0.25f, 4, 1),
        ["a parent scaled to zero"] = t => t.A.LocalScale = Vector3.Zero,
        ["a parent scaled to zero and back"] = t =>
        {
            t.A.LocalScale = Vector3.Zero;
            // Reading here makes the tree keep its zero-scale results, so the next line must
            // invalidate those as well.
            Read(t);
            t.A.LocalScale = new Vector3(2, 1, 1);
        },
        ["a middle node reparented under another root, keeping its place"] = t => t.B.SetParent(t.Other, worldPositionStays: true),
        ["a middle node reparented under another root, keeping its local values"] = t => t.B.SetParent(t.Other, worldPositionStays: false),
        ["a middle node made a root"] = t => t.B.SetParent(null),
        ["a subtree moved under a sibling"] = t => t.B.SetParent(t.S, worldPositionStays: false),
        ["a world position written under a turned parent"] = t => t.C.Position = new Vector3(40, -3, 2),
        ["a child destroyed"] = t => SceneObject.DestroyImmediate(t.B.SceneObject),
        ["a sibling destroyed"] = t => SceneObject.DestroyImmediate(t.S.SceneObject),
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory, MemberData(nameof(ChangeNames))]
    public void World_values_read_before_a_change_follow_it(string change)
    {
        using var runtime = new EngineRuntime();
        var tree = new Tree();
        // Without this read nothing would be kept yet, and a missed invalidation could not show.
        Read(tree);

        Changes[change](tree);

        foreach (var t in tree.All)
        {
            // The cases that destroy a node leave dead transforms in the tree's list.
            if (!t.SceneObject.IsAlive)
            {
                continue;
            }
            var world = ReferenceWorld(t);
            AssertClose(world, t.LocalToWorldMatrix, t.Name);
            // A zero scale makes the matrix singular, and the rule is then an identity inverse,
            // not NaN values.
            var inverse = Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
            AssertClose(inverse, t.WorldToLocalMatrix, t.Name);
            AssertClose(world.Translation, t.Position, t.Name);
            AssertClose(ReferenceScale(t), t.LossyScale, t.Name);
            var probe = new Vector3(3, -2, 0);
            AssertClose(Vector3.Transform(probe, world), t.TransformPoint(probe), t.Name);
            AssertClose(Vector3.Transform(probe, inverse), t.InverseTransformPoint(probe), t.Name);
            var r = ReferenceRotation(t);
            // For unit quaternions the dot product is the cosine of half the angle between them,
            // so 0.99999 allows about one degree at most.
            var q = t.Rotation;
            // q and -q are the same turn
            Assert.True(MathF.Abs(Quaternion.Dot(r, q)) > 0.99999f, $"{t.Name}: rotation {q}, expected {r}");
        }
    }

    [Fact]
    public void A_zero_scale_has_no_inverse_until_the_scale_comes_back()
    {
        using var runtime = new EngineRuntime();
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalScale = Vector3.Zero;
        // The child's own scale is one; the parent's zero alone makes its world matrix singular.
        Assert.Equal(Matrix4x4.Identity, child.WorldToLocalMatrix);

        parent.LocalScale = new Vector3(2, 2, 2);
        // The child's origin lies at 5 × 2 = 10 in the world, so that point maps back to zero.
        AssertClose(Vector3.Zero, child.InverseTransformPoint(new Vector3(10, 0, 0)), "c");
    }

    /// <summary>
    /// The getters are called only for their effect of filling the kept values, so the results are
    /// discarded.
    /// </summary>
    private static void Read(Tree tree)
    {
        foreach (var t in tree.All)
        {
            if (t.SceneObject.IsAlive)
            {
                _ = t.LocalToWorldMatrix;
                _ = t.WorldToLocalMatrix;
                _ = t.Rotation;
                _ = t.LossyScale;
            }
        }
    }

    private static Matrix4x4 ReferenceWorld(Transform t)
    {
        // System.Numerics uses row vectors, so the leftmost factor applies first: scale, turn,
        // move, then the parent. For A, (5, 0) under the root becomes (10, 0), turns by 15 degrees
        // to about (9.66, 2.59) and moves to (19.66, 22.59).
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * ReferenceWorld(t.Parent);
    }

    /// <summary>
    /// Quaternion products apply the right factor first, so the parent stands on the left, the
    /// reverse of the matrix order.
    /// </summary>
    private static Quaternion ReferenceRotation(Transform t) => t.Parent is null ? t.LocalRotation : ReferenceRotation(t.Parent) * t.LocalRotation;

    /// <summary>
    /// Multiplies component by component and ignores rotation: B gives (3, 3, 1) × (1, 0.5, 1) ×
    /// (2, 2, 1) = (6, 3, 1).
    /// </summary>
    private static Vector3 ReferenceScale(Transform t) => t.Parent is null ? t.LocalScale : t.LocalScale * ReferenceScale(t.Parent);

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual, string name)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                float e = expected[row, col];
                float a = actual[row, col];
                // The tolerance is relative above 1 and absolute below: 0.05 for an expected 50,
                // but 0.001 for 0.2.
                Assert.True(MathF.Abs(e - a) <= 1e-3f * MathF.Max(1f, MathF.Abs(e)), $"{name}: [{row},{col}] is {a}, expected {e}");
            }
        }
    }

    /// <summary>
    /// Same tolerance, scaled by the length of the whole vector, so a small component beside a
    /// large one is judged loosely.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, string name) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-3f * MathF.Max(1f, expected.Length()), $"{name}: {actual}, expected {expected}");
}
