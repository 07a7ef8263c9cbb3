using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AetherSettings = nkast.Aether.Physics2D.Settings;

/// <summary>
/// What the physics library allocates for one touching contact between a moving body and a static one, with and
/// without its continuous collision: the vehicle's size and mass against a wall, at rest and sliding along it.
/// </summary>
static class ContactCost
{
    public static void Run()
    {
        var saved = AetherSettings.ContinuousPhysics;
        try
        {
            foreach (var (ccd, perBody) in new[] { (true, false), (false, false), (true, true) })
            {
                AetherSettings.ContinuousPhysics = ccd;
                ignoreCcd = perBody;
                foreach (var (name, velocity, push) in new (string, AVec, AVec)[]
                {
                    ("resting against the wall", AVec.Zero, new AVec(0, -6000)),
                    ("sliding along it, 20 m/s", new AVec(20, 0), AVec.Zero),
                    ("sliding and pressing into it", new AVec(20, 0), new AVec(0, -6000)),
                })
                {
                    var (bytes, contacts) = Measure(velocity, push);
                    var mode = perBody ? "on, IgnoreCCD on both bodies (as the engine runs it)" : ccd ? "on " : "off";
                    Console.WriteLine($"contact: continuous {mode}  {name,-30} {bytes,7:F1} B a step  ({contacts} contact)");
                }
            }
            Console.WriteLine("contact: without a contact, either way: " + Measure(new AVec(20, 0), AVec.Zero, touching: false).Bytes.ToString("F1") + " B a step");
        }
        finally { AetherSettings.ContinuousPhysics = saved; }
    }

    static bool ignoreCcd;

    static (double Bytes, int Contacts) Measure(AVec velocity, AVec push, bool touching = true)
    {
        var world = new World(AVec.Zero);
        var wall = world.CreateBody(AVec.Zero, 0, BodyType.Static);
        wall.CreateRectangle(400, 0.5f, 1, AVec.Zero);
        // 3.4 x 1.6 m, 300 kg, resting on the wall's face (0.25 + 0.8) or clear of it.
        var car = world.CreateBody(new AVec(-150, touching ? 1.06f : 5f), 0, BodyType.Dynamic);
        car.CreateRectangle(3.4f, 1.6f, 300f / (3.4f * 1.6f), AVec.Zero);
        car.IsBullet = true;
        wall.IgnoreCCD = car.IgnoreCCD = ignoreCcd;
        car.LinearVelocity = velocity;
        const float step = 0.02f;
        for (var i = 0; i < 60; i++) { car.ApplyForce(push); world.Step(step); }
        const int steps = 500;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++) { car.ApplyForce(push); world.Step(step); }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes / (double)steps, world.ContactCount);
    }
}
