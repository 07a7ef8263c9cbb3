using System.Numerics;
using AutoFare.Engine.Animation;
using AutoFare.Engine.Core;
using AutoFare.Wheel.FortuneWheel;

namespace AutoFare.Wheel.Tests;

public sealed class SpinTests
{
    static float Norm(float deg) => ((deg % 360f) + 360f) % 360f;

    static float AngleGap(float a, float b)
    {
        var d = Math.Abs(Norm(a) - Norm(b));
        return Math.Min(d, 360f - d);
    }

    [Fact]
    public async Task Without_control_every_sector_is_about_equally_likely()
    {
        await using var rig = WheelRig.Start(w => w.controlResultReward = false, seed: 12345);
        rig.Host.Delta = 0.16f; // eight fixed steps a frame keeps 800 spins quick; the pacing is per step anyway
        var counts = new int[8];
        const int spins = 800;
        for (var n = 0; n < spins; n++)
        {
            rig.SpinToResult();
            counts[rig.Wheel.rewardIndex]++;
            rig.ClaimButton.Click();
        }
        var expected = spins / 8.0;
        var chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        // 7 degrees of freedom: 24.3 is the 0.1 % tail; a sector that never comes up gives well over 100.
        Assert.True(chi < 24.3, $"chi-square {chi:F1}, counts {string.Join(",", counts)}");
        Assert.All(counts, c => Assert.InRange(c, 60, 140));
    }

    [Fact]
    public async Task Controlled_draw_picks_a_piece_whose_chance_equals_the_roll()
    {
        await using var rig = WheelRig.Start();
        var w = rig.Wheel;
        for (var seed = 1; seed < 40; seed++)
        {
            rig.Rt.Random.InitState(seed);
            var roll = rig.Rt.Random.Range(0, 100);
            if (roll == 0) continue;
            rig.Rt.Random.InitState(seed);
            for (var i = 0; i < 8; i++) w.PiecesOfWheel[i].rewardChance = i < 3 ? roll - 1 : i == 3 ? roll : 100;
            Assert.Equal(3, w.GetRewardIndex());
        }
    }

    [Fact]
    public async Task Controlled_draw_with_nothing_qualifying_repeats_the_previous_result()
    {
        await using var rig = WheelRig.Start();
        var w = rig.Wheel;
        foreach (var p in w.PiecesOfWheel) p.rewardChance = -1;
        Assert.Equal(0, w.GetRewardIndex());
        for (var i = 0; i < 8; i++) w.PiecesOfWheel[i].rewardChance = i == 5 ? 100 : -1;
        Assert.Equal(5, w.GetRewardIndex());
        foreach (var p in w.PiecesOfWheel) p.rewardChance = -1;
        Assert.Equal(5, w.GetRewardIndex());
        Assert.Equal(5, w.GetRewardIndex());
        // A draw that qualifies again picks afresh.
        for (var i = 0; i < 8; i++) w.PiecesOfWheel[i].rewardChance = i == 2 ? 100 : -1;
        Assert.Equal(2, w.GetRewardIndex());
    }

    /// <summary>The two easing curves of the spin: the share of the travel done at a share of the time.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0.103515625f, 0.4375f)]
    [InlineData(0.5f, 0.5f, 0.75f)]
    [InlineData(0.75f, 0.896484375f, 0.9375f)]
    [InlineData(1f, 1f, 1f)]
    public void The_easing_curves_go_from_rest_to_the_whole_travel(float t, float smootherstep, float easeOut)
    {
        Assert.Equal(smootherstep, GameController.Smootherstep(t), 6);
        Assert.Equal(easeOut, GameController.EaseOut(t), 6);
    }

    [Fact]
    public async Task Second_spin_starts_from_the_first_resting_angle()
    {
        await using var rig = WheelRig.Start(w => WheelRig.Force(w, 2));
        var w = rig.Wheel;
        rig.SpinToResult();
        Assert.Equal(2, w.rewardIndex);
        Assert.Equal(-180f, w.startAngle);
        rig.ClaimButton.Click();

        WheelRig.Force(w, 5);
        rig.SpinButton.Click();
        var first = w.startAngle;
        var travel = first - w.finalAngle;
        var turns = (travel - first + w.sectorsAngles[5]) / 360f;
        Assert.Contains(turns, new[] { 5f, 6f, 7f });
        rig.Host.Frame(); // the first step shows the start angle: no jump
        Assert.True(AngleGap(w.wheelParent!.LocalEulerAngles.Z, first) < 0.5f);
        Assert.True(rig.Host.RunUntil(() => !w.isStarted, 10f));
        Assert.Equal(5, w.rewardIndex);
        Assert.Equal(-315f, w.startAngle);
        // The last shown angle is at most a fraction of a degree short of the target.
        Assert.True(AngleGap(w.wheelParent.LocalEulerAngles.Z, w.finalAngle) < 1f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    public async Task Won_piece_rests_under_the_pointer_and_names_itself_in_the_header(int piece)
    {
        await using var rig = WheelRig.Start(w => WheelRig.Force(w, piece));
        var w = rig.Wheel;
        var seen = new HashSet<string>();
        var flicks = 0;
        var anim = rig.Panel.GetComponentInChildren<Stopper>()!.GetComponent<Animator>()!;
        var was = false;
        rig.SpinButton.Click();
        while (w.isStarted)
        {
            rig.Host.Frame();
            seen.Add(w.rewardTextHeader!.Content);
            var now = anim.GetBool("isPlay");
            if (now && !was) flicks++;
            was = now;
        }
        Assert.Equal(piece, w.rewardIndex);
        // At least five full turns: every pin passes the pointer many times.
        Assert.True(flicks >= 40, $"only {flicks} pin passes");
        Assert.True(seen.Count >= 5);
        var won = w.Pieces[piece];
        var dir = Vector3.TransformNormal(WheelView.ContentDirection, won.Transform.LocalToWorld);
        Assert.True(AngleGap(MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI, 90f) < 1f, "the won piece is not under the pointer");
        rig.Host.Frames(3);
        Assert.False(anim.GetBool("isPlay")); // at rest the pointer sits between two pins
        Assert.Same(won.rewardIcon!.Sprite, w.rewardImageHeader!.Sprite);
        Assert.Equal(w.PiecesOfWheel[piece].rewardAmount.ToString(), w.rewardTextHeader!.Content);
    }

    [Fact]
    public async Task Piece_six_leaves_the_start_angle_at_zero_and_maps_back_to_six()
    {
        await using var rig = WheelRig.Start(w => WheelRig.Force(w, 6));
        rig.SpinToResult();
        Assert.Equal(0f, rig.Wheel.startAngle);
        Assert.Equal(6, rig.Wheel.rewardIndex);
        Assert.Equal(6, GameController.PieceForAngle(0));
        Assert.Equal(6, GameController.PieceForAngle(-360));
        Assert.True(rig.PopupOpen);
    }

    [Fact]
    public async Task A_running_spin_cannot_be_restarted_and_spinning_changes_no_balance()
    {
        await using var rig = WheelRig.Start(w => WheelRig.Force(w, 4));
        var w = rig.Wheel;
        var before = rig.Rt.Prefs.GetInt("TotalEarning");
        rig.SpinButton.Click();
        var target = w.finalAngle;
        rig.Host.RunFor(1f);
        Assert.False(rig.SpinButton.Interactable);
        rig.SpinButton.Click();
        w.TurnWheel();
        Assert.Equal(target, w.finalAngle);
        Assert.True(w.currentLerpRotationTime > 0.9f);
        rig.Host.RunFor(3.8f);
        Assert.True(w.isStarted); // five seconds in all
        rig.Host.RunFor(0.3f);
        Assert.False(w.isStarted);
        Assert.Equal(w.maxLerpRotationTime, w.currentLerpRotationTime);
        Assert.Empty(rig.Grants);
        Assert.Equal(before, rig.Rt.Prefs.GetInt("TotalEarning"));
    }

    [Fact]
    public async Task First_spin_shows_the_resting_piece_six_in_the_header()
    {
        await using var rig = WheelRig.Start(w => WheelRig.Force(w, 1));
        var w = rig.Wheel;
        Assert.False(w.rewardImageHeader!.GameObject.ActiveSelf);
        Assert.False(w.rewardTextHeader!.GameObject.ActiveSelf);
        Assert.True(w.firstSpin);
        rig.SpinButton.Click();
        Assert.True(w.rewardImageHeader.GameObject.ActiveSelf);
        Assert.True(w.rewardTextHeader.GameObject.ActiveSelf);
        Assert.NotNull(w.rewardImageHeader.Sprite);
        Assert.Same(w.PiecesOfWheel[6].rewardIcon, w.rewardImageHeader.Sprite);
        Assert.Equal(w.PiecesOfWheel[6].rewardAmount.ToString(), w.rewardTextHeader.Content);
        Assert.False(w.firstSpin);
    }

    [Fact]
    public async Task Pieces_take_the_last_matching_icon_of_the_category_table()
    {
        var late = new AutoFare.Engine.Graphics.Sprite(new AutoFare.Engine.Graphics.Texture(2, 2));
        await using var rig = WheelRig.Start(w =>
            w.categoryIcons = w.categoryIcons.Append(new CategoryIcons { category = GameController.RewardEnum.Gold, rewardIcon = late }).ToArray());
        var w = rig.Wheel;
        Assert.Equal(8, w.Pieces.Count);
        Assert.Equal("Piece 1", w.Pieces[0].Name);
        Assert.Equal("Piece 8", w.Pieces[7].Name);
        var gold = Array.FindIndex(w.PiecesOfWheel, p => p.rewardCategory == GameController.RewardEnum.Gold);
        Assert.Same(late, w.PiecesOfWheel[gold].rewardIcon);
        Assert.Same(late, w.Pieces[gold].rewardIcon!.Sprite);
        Assert.All(w.Pieces, p => Assert.NotNull(p.rewardIcon!.Sprite));
    }

    [Fact]
    public async Task Profile_shows_only_the_categories_on_the_wheel()
    {
        await using var rig = WheelRig.Start(w =>
        {
            foreach (var p in w.PiecesOfWheel)
                if (p.rewardCategory == GameController.RewardEnum.Life) p.rewardCategory = GameController.RewardEnum.Money;
        });
        var profile = rig.Panel.GetComponent<UIProfileController>()!;
        bool Shown(string name) => profile.UIProfileElements.First(e => e.rewardType.ToString() == name).UIElement!.ActiveSelf;
        Assert.True(Shown("Energy")); // on the wheel, and numbered differently in the profile's own list
        Assert.False(Shown("Life"));
        Assert.True(Shown("Money"));
        Assert.False(Shown("Gem4"));
    }

    /// <summary>One spin in three (draw 0) eases out, the others follow the smootherstep curve.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public async Task The_draw_picks_the_spins_easing_curve(int draw, bool smootherstep)
    {
        await using var rig = WheelRig.Start(w => WheelRig.Force(w, 3));
        var w = rig.Wheel;
        rig.SpinButton.Click();
        w.randomChange = draw;
        foreach (var seconds in new[] { 1.25f, 1.25f })
        {
            rig.Host.RunFor(seconds);
            // The last step drew the angle for the time before its own step was added.
            var t = (w.currentLerpRotationTime - Engine.Core.Time.FixedDeltaTime) / w.maxLerpRotationTime;
            var curve = smootherstep ? GameController.Smootherstep(t) : GameController.EaseOut(t);
            var other = smootherstep ? GameController.EaseOut(t) : GameController.Smootherstep(t);
            var travel = w.finalAngle - w.startAngle;
            Assert.True(AngleGap(w.wheelParent!.LocalEulerAngles.Z, w.startAngle + travel * curve) < 0.5f, $"at t = {t:F3}");
            Assert.True(AngleGap(w.wheelParent.LocalEulerAngles.Z, w.startAngle + travel * other) > 5f, $"at t = {t:F3} both curves agree");
        }
    }

    [Fact]
    public async Task Shown_angle_moves_every_frame_at_sixty_frames_a_second_although_steps_come_fifty_times_a_second()
    {
        await using var rig = WheelRig.Start(w => WheelRig.Force(w, 3));
        var w = rig.Wheel;
        var view = rig.Panel.GetComponentInChildren<WheelView>()!;
        rig.SpinButton.Click();
        rig.Host.RunFor(1.5f); // into the fast middle of the spin
        var shown = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            rig.Host.Frame();
            shown.Add(view.InterpolatedAngle());
        }
        var steps = new List<float>();
        for (var i = 1; i < shown.Count; i++)
        {
            var d = ((shown[i] - shown[i - 1]) % 360f + 540f) % 360f - 180f;
            steps.Add(d);
        }
        // Turning towards negative angles; with the raw stepped angle one frame in six would not move at all.
        Assert.All(steps, d => Assert.True(d < -0.5f, $"a frame moved by {d:F2} degrees"));
        for (var i = 1; i < steps.Count; i++)
            Assert.InRange(steps[i] / steps[i - 1], 0.6f, 1.6f);
        Assert.True(w.isStarted);
    }

    [Fact]
    public async Task The_turn_cost_control_only_logs()
    {
        await using var rig = WheelRig.Start();
        Assert.Equal("1", rig.Wheel.turnCostText!.Content);
        rig.Wheel.ClaimTurnCost();
        Assert.True(rig.Rt.Log.Contains("should show reward"));
        Assert.True(rig.Rt.Log.Contains("Here you should call your show rewarded ad function and when rewarded ad completed call DoubleReward() function as result."));
        Assert.Empty(rig.Grants);
        Assert.False(rig.Wheel.isStarted);
        Assert.True(rig.SpinButton.Interactable);
    }
}
