using AutoFare.Engine.Animation;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Scenes;
using Anim = AutoFare.Engine.Animation.Animation;

namespace AutoFare.Engine.Tests;

/// <summary>Clips sampled by the game clock in a running scene: looped, held at their end, switched by a cross-fade.</summary>
public class AnimationTests
{
    const float Step = 0.25f;

    static (TestHost host, Anim anim, List<(string clip, float t)> applied) Animated()
    {
        var applied = new List<(string, float)>();
        Anim anim = null!;
        var t = new TestHost();
        t.Open("S", _ =>
        {
            anim = new GameObject("Figure").AddComponent<Anim>();
            anim.AddClip(new AnimationClip("spin", 0.75f, loop: true, (_, at) => applied.Add(("spin", at))))
                .AddClip(new AnimationClip("wave", 0.5f, loop: false, (_, at) => applied.Add(("wave", at))));
        });
        return (t, anim, applied);
    }

    [Fact]
    public void A_looped_clip_wraps_round_its_length_and_a_one_shot_clip_holds_its_end_and_stops_playing()
    {
        var (t, anim, applied) = Animated();
        using var _ = t;
        Assert.Null(anim.Current);
        Assert.False(anim.IsPlaying);
        t.Frame(Step);
        Assert.Empty(applied);
        Assert.DoesNotContain(t.Rt.Log.Lines, l => l.Level == LogLevel.Error);

        anim.Play("nothing by that name");
        Assert.Null(anim.Current);
        Assert.Equal(0, anim.PlayCount);

        anim.Play("spin");
        Assert.True(anim.HasClip("spin"));
        for (var i = 0; i < 5; i++) t.Frame(Step);
        Assert.Equal([("spin", 0.25f), ("spin", 0.5f), ("spin", 0f), ("spin", 0.25f), ("spin", 0.5f)], applied);
        Assert.Equal(1.25f, anim.ClipTime);
        Assert.True(anim.IsPlaying);

        applied.Clear();
        anim.Play("wave");
        Assert.Equal((0f, 2), (anim.ClipTime, anim.PlayCount));
        t.Frame(Step);
        Assert.True(anim.IsPlaying);
        t.Frame(Step);
        Assert.False(anim.IsPlaying); // at its length: finished
        t.Frame(Step);
        Assert.Equal([("wave", 0.25f), ("wave", 0.5f), ("wave", 0.5f)], applied);
        Assert.Equal("wave", anim.Current!.Name);
    }

    [Fact]
    public void A_cross_fade_leaves_the_playing_clip_alone_switches_to_another_and_restarts_a_finished_one()
    {
        var (t, anim, _) = Animated();
        using var _ = t;
        anim.CrossFade("wave");
        Assert.Equal(("wave", 1), (anim.Current?.Name, anim.PlayCount));
        t.Frame(Step);
        anim.CrossFade("wave");
        Assert.Equal((Step, 1), (anim.ClipTime, anim.PlayCount));
        anim.CrossFade("spin");
        Assert.Equal(("spin", 2, 0f), (anim.Current?.Name, anim.PlayCount, anim.ClipTime));
        anim.CrossFade("wave");
        for (var i = 0; i < 2; i++) t.Frame(Step);
        Assert.False(anim.IsPlaying);
        anim.CrossFade("wave");
        Assert.Equal((4, 0f), (anim.PlayCount, anim.ClipTime));
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void An_animators_flags_are_false_until_set_and_a_trigger_holds_until_reset()
    {
        using var t = new TestHost();
        Animator animator = null!;
        t.Open("S", _ => animator = new GameObject("Figure").AddComponent<Animator>());
        Assert.False(animator.GetBool("Walk"));
        animator.SetBool("Walk", true);
        Assert.True(animator.GetBool("Walk"));
        animator.SetBool("Walk", false);
        Assert.False(animator.GetBool("Walk"));
        animator.SetTrigger("Wave");
        Assert.True(animator.GetBool("Wave"));
        animator.ResetTrigger("Wave");
        Assert.False(animator.GetBool("Wave"));
    }
}
