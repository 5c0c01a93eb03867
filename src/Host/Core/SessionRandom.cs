namespace Vortel;

/// <summary>
/// The random numbers the host's helpers draw: the shared generator, or, in a recorded session,
/// one seeded from the recording so that its replay draws the same numbers. Per engine.
/// </summary>
public static class SessionRandom
{
    private static RandomState S => HostState.Of<RandomState>();

    public static Random Current => S.Seeded ?? Random.Shared;

    /// <summary>From now on this engine's helpers draw from a generator with this seed.</summary>
    public static void Seed(int seed) => S.Seeded = new Random(seed);

    private sealed class RandomState
    {
        public Random? Seeded;
    }
}
