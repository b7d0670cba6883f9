/*
 * Reduces the output of mesh cutting to two 64-bit hashes that can be compared between runs. Run
 * first calls Sequences, which feeds seeded random cuts straight to MeshBoolean, then plays a
 * seeded AutoplayGame with a Recorder installed as MeshSubtraction.Current. Recorder passes each
 * cut on to the engine's implementation and folds the result into its running hash. Both use Fnv,
 * whose value depends on the order of what is added, so the order of cuts, vertices and indices
 * counts as well as their content.
 */
using System.Numerics;
using Mintline.Engine;
using Velmora.Platform;

namespace Mintline.Bench;

/// <summary>
/// Fingerprints of the mesh boolean's output: a fixed set of plate cuts, and every cut the bot's presses make in a
/// game. Run before and after a change to the cutting code: the same numbers mean the same meshes, bit for bit
/// and in the same order.
/// </summary>
internal static class CutHashTool
{
    /// <summary>
    /// Options are read as pairs from the first argument on, and a last flag without a value is
    /// ignored. The game hash depends on levels and seed, so compare runs made with the same two.
    /// </summary>
    public static int Run(string[] args)
    {
        int levels = 30, seed = 3;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--levels") levels = int.Parse(args[i + 1]);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1]);
        }
        var (cuts, hash) = Sequences();
        Console.WriteLine($"sequences: cuts={cuts} hash={hash:x16}");
        var recorder = new Recorder();
        using (var game = new AutoplayGame(seed))
        {
            // Cuts are recorded from here until the finally clears the static again, which happens
            // before the game is disposed and also when the bot gets stuck.
            MeshSubtraction.Current = recorder;
            try { game.PlayUntil(levels); }
            finally { MeshSubtraction.Current = null!; }
        }
        Console.WriteLine($"game: levels={levels} seed={seed} cuts={recorder.Cuts} hash={recorder.Hash:x16}");
        return 0;
    }

    /// <summary>
    /// Stands in for the engine's mesh subtraction and returns its result unchanged, so recording
    /// doesn't alter how the game goes on.
    /// </summary>
    private sealed class Recorder : IMeshSubtraction
    {
        private readonly EngineMeshSubtraction _engine = new();
        private readonly List<Material> _seen = new();
        public ulong Hash = Fnv.Start;
        public int Cuts;

        public (Mesh mesh, Material[] materials) Subtract(SceneObject from, SceneObject cutter)
        {
            var (mesh, materials) = _engine.Subtract(from, cutter);
            Cuts++;
            Hash = Fnv.Mesh(Hash, mesh);
            foreach (var m in materials) Hash = Fnv.Add(Hash, IndexOf(m));
            return (mesh, materials);
        }

        /// <summary>
        /// Numbers materials by first appearance over the whole game, which gives the hash a value
        /// that is stable between runs. Materials A, B, A become 0, 1, 0.
        /// </summary>
        private int IndexOf(Material m)
        {
            int i = _seen.IndexOf(m);
            if (i >= 0) return i;
            _seen.Add(m);
            return _seen.Count - 1;
        }
    }

    /// <summary>Plates cut again and again by cylinders and boxes of a few shapes, at random spots and turns.</summary>
    private static (int cuts, ulong hash) Sequences()
    {
        var plateMat = new Material("plate", Color.White);
        var cutMat = new Material("cut", Color.White);
        var cutters = new[]
        {
            MeshBuilder.Cylinder(0.12f, 0.6f, 24, smoothSides: false),
            MeshBuilder.Cylinder(0.2f, 0.6f, 16, smoothSides: true),
            MeshBuilder.Cylinder(0.08f, 0.6f, 32, smoothSides: false),
            MeshBuilder.Box(new Vector3(0.25f, 0.6f, 0.18f)),
        };
        ulong hash = Fnv.Start;
        int cuts = 0;
        for (int run = 0; run < 8; run++)
        {
            // Each run has its own seed, and a cut's numbers are drawn before it is attempted, so
            // a cut that fails doesn't shift the positions of later ones.
            var rng = new Random(100 + run);
            var plate = Matrix4x4.CreateFromYawPitchRoll(0.3f * run, 0, 0) * Matrix4x4.CreateTranslation(2 * run, 0.05f, 7);
            // Runs 2 and 5 stretch the plate unevenly, which covers cutting under a non-uniform
            // scale. The scale stands on the left because System.Numerics applies the left matrix
            // first.
            if (run % 3 == 2) plate = Matrix4x4.CreateScale(1.5f, 1, 0.8f) * plate;
            Mesh mesh = MeshBuilder.Box(new Vector3(1.5f, 0.1f + 0.05f * (run % 2), 1f));
            Material[] materials = { plateMat };
            var cutter = cutters[run % cutters.Length];
            for (int k = 0; k < 60; k++)
            {
                float x = (float)(rng.NextDouble() * 1.9 - 0.95), z = (float)(rng.NextDouble() * 1.3 - 0.65);
                if (k % 7 == 3) (x, z) = (MathF.Round(x * 4) / 4, MathF.Round(z * 4) / 4); // on a grid: edges meet exactly
                // Runs 6 and 7 tilt the cutter by up to 0.15 radians either way; the others keep
                // it upright and draw no number for it.
                float tilt = run >= 6 ? (float)(rng.NextDouble() * 0.3 - 0.15) : 0;
                // The cutter is turned, then moved, then carried along by the plate's matrix, so x
                // and z are offsets in the plate's own space.
                var at = Matrix4x4.CreateFromYawPitchRoll((float)rng.NextDouble() * 3, tilt, 0)
                    * Matrix4x4.CreateTranslation(x, (float)(rng.NextDouble() * 0.1 - 0.05), z) * plate;
                MeshBooleanResult r;
                try { r = MeshBoolean.Subtract(mesh, plate, materials, cutter, at, new[] { cutMat }); }
                catch (ArgumentException e)
                {
                    // A refused cut leaves the mesh as it was and isn't counted, but the message
                    // length enters the hash, so a change in which cuts fail shows. Rewording the
                    // message can change the hash too.
                    hash = Fnv.Add(hash, e.Message.Length);
                    continue;
                }
                cuts++;
                hash = Fnv.Mesh(hash, r.Mesh);
                hash = Fnv.Add(hash, r.Changed ? 1 : 0);
                hash = Fnv.Add(hash, r.Materials.Length);
                // The result is the input of the next cut, so one difference carries through the
                // rest of the run's 60 cuts.
                mesh = r.Mesh;
                materials = r.Materials;
            }
        }
        return (cuts, hash);
    }

    /// <summary>
    /// The 64-bit FNV-1a hash: xor in a byte, multiply by the prime, and let the product wrap.
    /// </summary>
    private static class Fnv
    {
        public const ulong Start = 14695981039346656037UL;

        public static ulong Add(ulong h, long x)
        {
            // Takes the eight bytes lowest first, so the result doesn't depend on the machine's
            // byte order. An int is sign-extended on the way in: -1 adds eight bytes of 255.
            for (int i = 0; i < 8; i++)
            {
                h ^= (byte)(x >> (8 * i));
                h *= 1099511628211UL;
            }
            return h;
        }

        /// <summary>
        /// Hashes the bit patterns and not the values, so 0 and -0 differ and a change in the last
        /// bit shows.
        /// </summary>
        public static ulong Add(ulong h, Vector3 v)
            => Add(Add(Add(h, BitConverter.SingleToInt32Bits(v.X)), BitConverter.SingleToInt32Bits(v.Y)), BitConverter.SingleToInt32Bits(v.Z));

        /// <summary>
        /// A length goes in before the items of each list, so an item moving from one list to the
        /// next changes the hash. Missing texture coordinates enter as -1, which keeps them apart
        /// from an empty array's 0.
        /// </summary>
        public static ulong Mesh(ulong h, Mesh m)
        {
            h = Add(h, m.Positions.Length);
            foreach (var p in m.Positions) h = Add(h, p);
            h = Add(h, m.Normals.Length);
            foreach (var n in m.Normals) h = Add(h, n);
            h = Add(h, m.TexCoords?.Length ?? -1);
            if (m.TexCoords is not null)
                foreach (var t in m.TexCoords) h = Add(Add(h, BitConverter.SingleToInt32Bits(t.X)), BitConverter.SingleToInt32Bits(t.Y));
            h = Add(h, m.SubMeshes.Count);
            foreach (var s in m.SubMeshes)
            {
                h = Add(h, s.Length);
                foreach (int i in s) h = Add(h, i);
            }
            return h;
        }
    }
}
