/*
 * Plays one fixed physics scene and boils its end state down to a hash, so that separate processes
 * can be compared bit for bit. RunInProcess starts this same assembly as a child with the flag;
 * Main in that child calls RunScene and prints three "KEY value" lines, which RunInProcess reads
 * back into an Outcome. RunScene builds its own host, steps it frame by frame, hashes poses,
 * velocities and notification sums in a fixed order, then resets the engine. Object creation
 * order, random draws and hashing order all feed the result, so changing any of them changes the
 * hash.
 */
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;

namespace Hoseline.Platform.Tests.Physics;

/// <summary>
/// Entry point of the test assembly. Run as <c>dotnet Hoseline.Platform.Tests.dll --physics-determinism</c> it plays a
/// scripted physics scene and prints a hash of the end state; the test host never calls it otherwise.
/// </summary>
public static class DeterminismProgram
{
    /// <summary>
    /// RunInProcess passes this and Main looks for it, so both ends of the child process agree on
    /// one spelling.
    /// </summary>
    public const string Flag = "--physics-determinism";

    /// <summary>
    /// Without the flag it returns 0 and does nothing. With it, the keys HASH, MOVED and EVENTS
    /// must keep matching the ones RunInProcess looks up.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!args.Contains(Flag)) return 0;
        var run = RunScene();
        Console.WriteLine("HASH " + run.Hash);
        Console.WriteLine("MOVED " + run.Moved);
        Console.WriteLine("EVENTS " + run.Events);
        return 0;
    }

    private sealed class Circler : Behaviour
    {
        public float angle;
        protected internal override void FixedUpdate()
        {
            // Turning 2 radians per second at 4 units per second makes a circle of radius 2, if
            // nothing is in the way. The -0.2 adds a downward push of 0.8 units per second.
            angle += 2f * GameTime.DeltaTime;
            SceneObject.Get<CharacterController>()!.Move(new Vector3(MathF.Cos(angle), -0.2f, MathF.Sin(angle)) * 4f * GameTime.DeltaTime);
        }
    }

    /// <summary>
    /// Each kind of notification adds a different weight to the sum, so swapping an exit for a stay
    /// changes the hash even when the number heard stays the same.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public long sum;
        public long heard;
        protected internal override void OnTriggerEnter(Collider other) { sum += 1 + other.SceneObject.Id % 7; heard++; }
        protected internal override void OnTriggerStay(Collider other) { sum += 3; heard++; }
        protected internal override void OnTriggerExit(Collider other) { sum += 11; heard++; }
        protected internal override void OnCollisionEnter(Collision c) { sum += 13 + c.contactCount; heard++; }
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit) { sum += 17; heard++; }
    }

    /// <summary>How a run ended: the hash, how many bodies moved more than half a unit, how many notifications came.</summary>
    public readonly record struct Outcome(string Hash, int Moved, long Events);

    /// <summary>A pile of bodies thrown into a walled yard, kinematic triggers sweeping through it, a capsule walking circles.</summary>
    public static Outcome RunScene(int frames = 240)
    {
        // The random name gives each run its own data folder, so two runs cannot collide.
        var dir = Path.Combine(Path.GetTempPath(), "hoseline-det-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Log.ToFile = false;
        Log.ToStandardError = false;
        try
        {
            // Seed and frame time are fixed because the random layout and the stepping must repeat
            // exactly in each process.
            var host = new HeadlessHost(seed: 11, dataFolder: dir, frameTime: 1f / 60f);
            var counter = new SceneObject("counter").Add<Counter>();
            var ground = new SceneObject("ground") { Position = new Vector3(0, -0.5f, 0) };
            ground.Add(new BoxCollider { size = new Vector3(30, 1, 30) });
            for (int i = 0; i < 4; i++)
            {
                // Walls 0 and 1 stand at x = -6 and 6, walls 2 and 3 at z = -6 and 6. Their length
                // of 13 reaches 6.5 either way, the outer face of the neighbouring walls, so the
                // corners are closed.
                var wall = new SceneObject("wall" + i) { Position = new Vector3(i < 2 ? (i == 0 ? -6 : 6) : 0, 1, i >= 2 ? (i == 2 ? -6 : 6) : 0) };
                wall.Add(new BoxCollider { size = i < 2 ? new Vector3(1, 2, 13) : new Vector3(13, 2, 1) });
            }
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 40; i++)
            {
                // Start heights rise by 0.4 per body, from 1 to 16.6, so the pile lands over time.
                // The draws run position, rotation, velocity for each body; one more or one fewer
                // shifts all that follow.
                var o = new SceneObject("body" + i) { Position = new Vector3(GameRandom.Range(-4f, 4f), 1f + i * 0.4f, GameRandom.Range(-4f, 4f)) };
                o.Rotation = MathUtil.Euler(new Vector3(GameRandom.Range(0f, 90f), GameRandom.Range(0f, 90f), 0));
                if (i % 3 == 0) o.Add(new SphereCollider { radius = 0.3f });
                else o.Add(new BoxCollider { size = new Vector3(0.6f, 0.4f, 0.5f) });
                var rb = o.Add(new Rigidbody { mass = 1f + i % 4, drag = 0.1f });
                rb.velocity = new Vector3(GameRandom.Range(-3f, 3f), 0, GameRandom.Range(-3f, 3f));
                o.Add<Counter>();
                bodies.Add(rb);
            }
            var sweepers = new List<SceneObject>();
            for (int i = 0; i < 5; i++)
            {
                var s = new SceneObject("sweeper" + i) { Position = new Vector3(-5, 0.5f, -4 + 2 * i) };
                s.Add(new SphereCollider { radius = 0.8f, isTrigger = true });
                s.Add(new Rigidbody { isKinematic = true, useGravity = false });
                s.Add<Counter>();
                sweepers.Add(s);
            }
            var runner = new SceneObject("runner") { Position = new Vector3(0, 0, -3) };
            runner.Add(new CharacterController());
            runner.Add<Circler>();
            runner.Add<Counter>();

            // Taken before the first frame and in the order of the bodies list, because the moved
            // count below pairs them by index.
            var starts = bodies.Select(b => b.SceneObject.Position).ToList();
            for (int f = 0; f < frames; f++)
            {
                // Each sweeper swings in x between -5 and 5, a higher index faster. Sweeper 0
                // reaches the far end near frame 157, where the sine's argument is 1.57. Positions
                // are set before the frame so that this frame's physics sees them.
                for (int i = 0; i < sweepers.Count; i++)
                    sweepers[i].Position = new Vector3(-5 + 10 * MathF.Abs(MathF.Sin(f * 0.01f * (i + 1))), 0.5f, -4 + 2 * i);
                host.Frame();
            }

            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var buf = new byte[4];
            // Hashes the raw four bytes of the float, so a difference in the last bit shows. The
            // shared buffer can be reused because AppendData consumes it before returning.
            void Add(float v) { BitConverter.TryWriteBytes(buf, v); sha.AppendData(buf); }
            void AddV(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
            foreach (var rb in bodies)
            {
                AddV(rb.SceneObject.Position);
                var q = rb.SceneObject.Rotation;
                Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
                AddV(rb.velocity);
            }
            AddV(runner.Position);
            long events = 0, heard = 0;
            // Multiplying by 31 makes the order of the counters matter: sums 5 then 7 give 162, 7
            // then 5 give 222. Overflow just wraps, the same way on each run. The plain total in
            // heard is what Outcome reports as Events.
            host.Scene.FindAll<Counter>().ForEach(c => { events = events * 31 + c.sum; heard += c.heard; });
            sha.AppendData(BitConverter.GetBytes(events));
            int moved = bodies.Where((b, i) => Vector3.Distance(b.SceneObject.Position, starts[i]) > 0.5f).Count();
            return new Outcome(Convert.ToHexString(sha.GetHashAndReset()), moved, heard);
        }
        finally
        {
            // Runs even when the scene throws, so no engine state leaks into the next run. The
            // reset comes before the folder is deleted, and a folder that cannot be deleted does
            // not fail the run.
            Engine.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the scene in a fresh process and returns how it ended.</summary>
    public static Outcome RunInProcess(TimeSpan timeout)
    {
        var dll = typeof(DeterminismProgram).Assembly.Location;
        // The dotnet command line sets this variable to its own executable, so the child uses the
        // same one. If it is unset or points nowhere, dotnet is looked up on the path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(Flag);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + host);
        // Both streams are read while the child runs. Waiting first could hang, since a child
        // blocks once a redirected pipe is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the determinism run did not finish");
        }
        p.WaitForExit();
        var lines = stdout.Result.Split('\n').Select(l => l.Trim()).ToList();
        // Returns what follows the key and one space, so "MOVED 38" gives "38", or null when no
        // line has the key. A null also fails the parsing below, so missing output ends in the
        // exception.
        string? Value(string key) => lines.FirstOrDefault(l => l.StartsWith(key + " ", StringComparison.Ordinal))?[(key.Length + 1)..];
        if (p.ExitCode != 0 || Value("HASH") is not string hash || !int.TryParse(Value("MOVED"), out int moved) || !long.TryParse(Value("EVENTS"), out long events))
            throw new InvalidOperationException($"determinism run failed ({p.ExitCode}): {stdout.Result} {stderr.Result}");
        return new Outcome(hash, moved, events);
    }
}
