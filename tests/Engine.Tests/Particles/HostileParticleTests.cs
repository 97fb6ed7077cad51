/*
 * Gives ParticleSystem extreme settings, through a saved scene with altered JSON and through its
 * public members, and checks that limits, finite values and memory use hold. LoadWith does the
 * save, edit and reload, and World.StepFrames then lets the loaded system play.
 */
using System.Text.Json.Nodes;

namespace Engine.Tests.Particles;

/// <summary>Particle systems as damaged content gives them: settings that would stall a frame or flood memory.</summary>
public sealed class HostileParticleTests : QuietWorldTest
{
    /// <summary>A playing system saved and loaded again with the given saved fields replaced.</summary>
    private static ParticleSystem LoadWith(string fields)
    {
        var go = new SceneObject("ps");
        go.AddComponent<ParticleSystem>();
        var doc = JsonNode.Parse(SceneSerializer.Capture(new[] { go }, "particles").ToJson())!;
        // Removes the first system, so that Find below can only return the loaded one.
        World.Reset();
        // Matching on the end of the type name passes over ParticleSystemRenderer. Each value is
        // cloned because a JsonNode can have only one parent.
        foreach (var c in doc["objects"]![0]!["components"]!.AsArray())
            if (((string?)c!["type"])!.EndsWith("ParticleSystem"))
                foreach (var kv in JsonNode.Parse(fields)!.AsObject()) c["fields"]![kv.Key] = kv.Value!.DeepClone();
        SceneManager.LoadScene(SceneData.Parse(doc.ToJsonString(), "particles"));
        return SceneObject.Find("ps")!.GetComponent<ParticleSystem>()!;
    }

    /// <summary>
    /// 1e39 is beyond the float range, so it turns infinite if read as a float. The fourth case
    /// gives two burst times but one count.
    /// </summary>
    [Theory]
    [InlineData("""{ "_rateOverTime": 1e39 }""")]
    [InlineData("""{ "_maxParticles": 2147483647, "_rateOverTime": 1e9 }""")]
    [InlineData("""{ "_maxParticles": 2147483647, "_burstTimes": [0], "_burstCounts": [2147483647], "_burstCycles": [1], "_burstIntervals": [0.01] }""")]
    [InlineData("""{ "_burstTimes": [0, 0.5], "_burstCounts": [5] }""")]
    [InlineData("""{ "_duration": 1e39, "_startLifetime": 1e39 }""")]
    public void Loaded_settings_are_clamped_and_a_frame_spawns_a_bounded_number(string fields)
    {
        var ps = LoadWith(fields);
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.StepFrames(2, 0.033f);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20);

        // Two frames were stepped, hence twice the limit for one frame.
        Assert.InRange(ps.ParticleCount, 0, 2 * ParticleSystem.MaxSpawnPerFrame);
        Assert.InRange(ps.MaxParticles, 0, ParticleSystem.MaxParticleLimit);
        Assert.True(float.IsFinite(ps.RateOverTime) && float.IsFinite(ps.Duration) && float.IsFinite(ps.StartLifetime));
        // Passes if it does not throw, even when the burst lists differ in length.
        ps.GetBursts();
    }

    [Fact]
    public void Emit_of_int_max_fills_up_to_the_limits()
    {
        var ps = new SceneObject("ps").AddComponent<ParticleSystem>();
        ps.MaxParticles = int.MaxValue;
        Assert.Equal(ParticleSystem.MaxParticleLimit, ps.MaxParticles);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Emit(int.MaxValue);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20);
        // One Emit call stops at the spawn limit for a frame, although the particle limit was
        // raised first.
        Assert.Equal(ParticleSystem.MaxSpawnPerFrame, ps.ParticleCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_non_finite_rate_is_refused(float rate)
    {
        var ps = new SceneObject("ps").AddComponent<ParticleSystem>();
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.RateOverTime = rate);
        // The refused value must not be stored: the rate still has its default of 10.
        Assert.Equal(10f, ps.RateOverTime);
    }
}
