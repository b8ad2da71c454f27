namespace Lineforce.Tests.Stickman.Feel;

[Collection(PhysicsMeasurements.Name)]
public sealed class RunningTests
{
    /// <summary>Screen right (−z) turns the stickman round first; screen left (+z) runs the way it faces.</summary>
    public static TheoryData<int, float> Runs => new()
    {
        { 1, 1f }, { 2, 1f }, { 3, 1f },
        { 1, -1f }, { 2, -1f }, { 3, -1f },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void From_rest_it_runs_ten_units_upright_stepping_and_stops_short(int seed, float button)
    {
        var (rig, f) = FeelRig.Settled(seed);
        using var _ = rig;
        float start = f.Main.Position.Z, reached = -1f, t = 0f;
        int frames = 0, upright = 0, grounded = 0, switches = f.SideSwitches;
        f.Run(button);
        rig.Seconds(4f, () =>
        {
            t += FeelRig.Step;
            frames++;
            if (f.Upright) upright++;
            if (f.Info.isGrounded) grounded++;
            // The button's positive side runs toward −z.
            if (reached < 0 && -button * (f.Main.Position.Z - start) >= 10f) reached = t;
        });
        float switchesPerSecond = (f.SideSwitches - switches) / 4f;
        f.Run(0f);
        float release = f.Main.Position.Z, slide = 0f;
        rig.Seconds(2f, () => slide = MathF.Max(slide, MathF.Abs(f.Main.Position.Z - release)));

        Assert.True(reached > 0 && reached <= 4f, $"10 units took {(reached < 0 ? "more than 4" : reached.ToString("0.00"))} s");
        Assert.True(upright >= 0.95f * frames, $"upright in {upright * 100f / frames:0}% of the run");
        // The stand force needs the feet on the floor: sliding feet must keep counting as on it.
        Assert.True(grounded >= 0.8f * frames, $"grounded in {grounded * 100f / frames:0}% of the run");
        Assert.True(switchesPerSecond >= 2f, $"the legs switched {switchesPerSecond:0.0} times a second");
        Assert.True(slide <= 1f, $"slid {slide:0.00} units after the button was let go");
        Assert.True(f.Upright, "fell after stopping");
    }
}
