using System.Numerics;

namespace TempoTower.Runtime.Tests.Core;

/// <summary>
/// A transform keeps its world position, rotation and scale between reads. Whatever happened to
/// the tree in between, a read must give the very bits a fresh walk up the parent chain gives,
/// or play and pictures would drift. Each case changes a small tree step by step, reading some
/// transforms between steps (so some values are kept and some not when the next change comes),
/// and then compares every transform with the fresh walk.
/// </summary>
public sealed class TransformWorldValueTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// root ─ a ─ b ─ c1 ─ … ─ c6 (a deep chain), root ─ s (a sibling of a), and a second root o.
    /// Uneven angles and scales, some negative, so any change in the order of operations shows.
    /// </summary>
    private sealed class Tree
    {
        public readonly Transform Root, A, B, S, O;
        public readonly Transform[] Chain = new Transform[6];
        public readonly List<Transform> All = new();

        public Tree()
        {
            Root = Make("root", null, new(1.3f, 2.7f, 0f), 31.7f, new(2.1f, 1.45f, 1f));
            A = Make("a", Root, new(0.57f, -1.19f, 0.25f), -17.3f, new(0.73f, -1.27f, 1f));
            B = Make("b", A, new(-2.31f, 0.83f, 0f), 73.1f, new(1.11f, 0.91f, 1f));
            var parent = B;
            for (int i = 0; i < Chain.Length; i++)
                parent = Chain[i] = Make($"c{i + 1}", parent, new(0.1f * (i + 1), 0.37f, 0f), 11.3f * (i + 1), new(1.07f, 0.97f, 1f));
            S = Make("s", Root, new(3.3f, 0.4f, 0f), 5.5f, new(0.5f, 0.5f, 1f));
            O = Make("o", null, new(-4.1f, 7.9f, 0.5f), -63.3f, new(1.9f, 2.3f, 1f));
        }

        private Transform Make(string name, Transform? parent, Vector3 position, float degrees, Vector3 scale)
        {
            var t = new GameObject(name).Transform;
            if (parent is not null) t.SetParent(parent, false);
            t.LocalPosition = position;
            t.LocalEulerAngles = new Vector3(0f, 0f, degrees);
            t.LocalScale = scale;
            All.Add(t);
            return t;
        }

        public Transform Deepest => Chain[^1];
    }

    /// <summary>Reads the world values of each, which keeps them, checking them on the way.</summary>
    private static void Read(params Transform[] ts)
    {
        foreach (var t in ts) AssertFresh(t);
    }

    public static TheoryData<string> Cases => new(Scripts.Keys);

    private static readonly Dictionary<string, Action<Tree>> Scripts = new()
    {
        ["a child moved after it was read"] = t =>
        {
            Read(t.B);
            t.B.LocalPosition += new Vector3(0.3f, -0.7f, 0f);
        },
        ["a parent turned after its child was read, the parent itself never read"] = t =>
        {
            _ = t.B.Position; // only the child's position is kept
            t.A.LocalEulerAngles = new Vector3(0f, 0f, 44.4f);
            _ = t.B.Rotation;
            t.A.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0.9f);
        },
        ["the root scaled after the deepest was read"] = t =>
        {
            Read(t.Deepest);
            t.Root.LocalScale = new Vector3(0.61f, 3.2f, 1f);
        },
        ["a deep chain changed in the middle, read from the bottom"] = t =>
        {
            Read(t.Deepest);
            t.Chain[2].LocalPosition = new Vector3(9.1f, -3.3f, 0f);
            Read(t.Deepest);
            t.Chain[4].Rotate(new Vector3(0f, 0f, 13.7f));
            _ = t.Deepest.LossyScale;
            t.Chain[0].LocalScale = new Vector3(-1f, 1.3f, 1f);
        },
        ["read top-down, then a change at each level"] = t =>
        {
            foreach (var n in t.All) Read(n);
            t.Root.LocalPosition = new Vector3(-0.4f, 0.9f, 0f);
            foreach (var n in t.All) Read(n);
            t.A.LocalScale = new Vector3(1.5f, 0.25f, 1f);
            foreach (var n in t.All) Read(n);
            t.B.LocalEulerAngles = new Vector3(0f, 0f, -91f);
        },
        ["one object moved many times between reads"] = t =>
        {
            for (int i = 0; i < 5; i++)
            {
                Read(t.Deepest, t.S);
                for (int j = 0; j < 3; j++) t.A.LocalPosition = new Vector3(i * 0.31f, j * 0.17f, 0f);
            }
        },
        ["world setters"] = t =>
        {
            Read(t.Deepest);
            t.B.Position = new Vector3(5.5f, -2.25f, 0.5f);
            Read(t.Deepest);
            t.B.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.234f);
            Read(t.Deepest);
            t.Chain[3].EulerAngles = new Vector3(0f, 0f, 77.7f);
            Read(t.Deepest);
            t.Chain[1].LookAt(new Vector3(3f, 4f, 5f));
        },
        ["reparented keeping its world place, after its new parent was read"] = t =>
        {
            Read(t.B, t.Deepest, t.O);
            t.B.SetParent(t.O, worldPositionStays: true);
            Read(t.Deepest);
            t.O.LocalPosition = new Vector3(1f, 1f, 0f);
        },
        ["reparented keeping its local values, then its old parent moved"] = t =>
        {
            Read(t.Deepest, t.S);
            t.B.SetParent(t.S, worldPositionStays: false);
            Read(t.Deepest);
            t.A.LocalPosition = new Vector3(8f, 8f, 0f);
        },
        ["moved to the root and back"] = t =>
        {
            Read(t.Deepest);
            t.Chain[1].SetParent(null);
            Read(t.Deepest);
            t.B.LocalPosition = new Vector3(-1f, 2f, 0f); // no longer above the chain
            Read(t.Deepest);
            t.Chain[1].SetParent(t.A, worldPositionStays: false);
            Read(t.Deepest);
            t.Root.LocalEulerAngles = new Vector3(0f, 0f, 200f);
        },
        ["switched off and on, moved while off"] = t =>
        {
            Read(t.Deepest);
            t.A.GameObject.SetActive(false);
            t.A.LocalPosition = new Vector3(0f, -6f, 0f);
            Read(t.Deepest);
            t.A.GameObject.SetActive(true);
            t.Root.LocalScale = new Vector3(1f, 1f, 1f);
        },
        ["a destroyed object follows its former parent, as a fresh walk does"] = t =>
        {
            Read(t.B, t.Deepest);
            EngineObject.Destroy(t.B.GameObject);
            Read(t.B, t.Deepest);
            t.A.LocalPosition = new Vector3(2f, 3f, 0f);
            Read(t.B, t.Deepest);
            t.Root.LocalEulerAngles = new Vector3(0f, 0f, -12f);
        },
        ["a live object placed under a destroyed one, then taken out again"] = t =>
        {
            EngineObject.Destroy(t.B.GameObject);
            t.S.SetParent(t.B, worldPositionStays: false);
            Read(t.S);
            t.A.LocalPosition = new Vector3(-3f, 1f, 0f);
            Read(t.S);
            t.Root.LocalScale = new Vector3(0.5f, 4f, 1f);
            Read(t.S);
            t.S.SetParent(t.O, worldPositionStays: true);
            Read(t.S);
            t.O.LocalPosition = new Vector3(0f, 0f, 1f);
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_world_value_is_bit_for_bit_a_fresh_walk(string script)
    {
        var tree = new Tree();
        Scripts[script](tree);
        // Bottom first, so each check reads a child before its parent has been read again.
        for (int i = tree.All.Count - 1; i >= 0; i--) AssertFresh(tree.All[i]);
        foreach (var t in tree.All) AssertFresh(t);
    }

    [Fact]
    public void A_parent_moved_in_an_update_after_its_child_was_read_that_frame()
    {
        var tree = new Tree();
        Vector3 readEarly = default;
        var mover = tree.O.GameObject.AddComponent<Recorder>();
        mover.OnUpdateDo = _ =>
        {
            readEarly = tree.Deepest.Position;
            tree.A.LocalPosition += new Vector3(0.125f, 0.5f, 0f);
        };
        for (int frame = 0; frame < 4; frame++)
        {
            _world.Step(0.016f);
            AssertFresh(tree.Deepest);
            Assert.NotEqual(readEarly, tree.Deepest.Position);
        }
    }

    private static void AssertFresh(Transform t)
    {
        string name = t.GameObject.Name;
        AssertBits(FreshPosition(t), t.Position, name + " position");
        AssertBits(FreshRotation(t), t.Rotation, name + " rotation");
        AssertBits(FreshScale(t), t.LossyScale, name + " scale");
    }

    // The walk up the parent chain, written out on its own: the local values in the same order
    // of operations (scale, rotation, position, parent by parent) that the world values are defined by.
    private static Vector3 FreshPosition(Transform t) => t.Parent is null ? t.LocalPosition : FreshPoint(t.Parent, t.LocalPosition);

    private static Vector3 FreshPoint(Transform t, Vector3 local)
    {
        var p = Vector3.Transform(local * t.LocalScale, t.LocalRotation) + t.LocalPosition;
        return t.Parent is null ? p : FreshPoint(t.Parent, p);
    }

    private static Quaternion FreshRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(FreshRotation(t.Parent) * t.LocalRotation);

    private static Vector3 FreshScale(Transform t) => t.Parent is null ? t.LocalScale : FreshScale(t.Parent) * t.LocalScale;

    private static void AssertBits(Vector3 fresh, Vector3 kept, string what) =>
        AssertBits(new Quaternion(fresh, 0f), new Quaternion(kept, 0f), what);

    private static void AssertBits(Quaternion fresh, Quaternion kept, string what)
    {
        static int[] Bits(Quaternion q) => [BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)];
        Assert.True(Bits(fresh).SequenceEqual(Bits(kept)), $"{what}: kept {kept}, a fresh walk gives {fresh}");
    }
}
