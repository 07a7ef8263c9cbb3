using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Drive.Tests;

public class PedalTests
{
    static PedalButtons Holder(TestHost h)
    {
        PedalButtons p = null!;
        h.Load("P", s => p = new GameObject("Pedals").AddComponent<PedalButtons>());
        h.Frame();
        return p;
    }

    [Theory]
    [InlineData(Key.W, Pedal.Throttle)]
    [InlineData(Key.Up, Pedal.Throttle)]
    [InlineData(Key.S, Pedal.Brake)]
    [InlineData(Key.Down, Pedal.Brake)]
    [InlineData(Key.Space, Pedal.Handbrake)]
    [InlineData(Key.LeftShift, Pedal.Boost)]
    public void Keys_press_their_pedal_ramping_in_and_out_within_0_to_1(Key key, Pedal pedal)
    {
        using var h = new TestHost();
        var p = Holder(h);
        h.Rt.Input.SetKey(key, true);
        h.Frame();
        var first = Value(p, pedal);
        h.Frames(20);
        Assert.Equal(1f, Value(p, pedal));
        if (pedal != Pedal.Boost) Assert.InRange(first, 0.01f, 0.99f);
        h.Rt.Input.SetKey(key, false);
        h.Frames(20);
        Assert.Equal(0f, Value(p, pedal));
    }

    static float Value(PedalButtons p, Pedal pedal) => pedal switch
    {
        Pedal.Throttle => p.Throttle,
        Pedal.Brake => p.Brake,
        Pedal.Handbrake => p.Handbrake,
        _ => p.Boost ? 1f : 0f,
    };

    [Fact]
    public void Keys_can_be_rebound_through_the_store_and_a_bad_entry_keeps_the_defaults()
    {
        using var h = new TestHost();
        h.Rt.Prefs.SetString(PedalKeyBindings.PrefKey(Pedal.Throttle), "I, K");
        h.Rt.Prefs.SetString(PedalKeyBindings.PrefKey(Pedal.Brake), "NoSuchKey");
        var p = Holder(h);
        Assert.Equal(new[] { Key.I, Key.K }, p.Keys.For(Pedal.Throttle));
        Assert.Equal(new[] { Key.S, Key.Down }, p.Keys.For(Pedal.Brake));
        h.Rt.Input.SetKey(Key.W, true);
        h.Frames(10);
        Assert.Equal(0f, p.Throttle);
        h.Rt.Input.SetKey(Key.K, true);
        h.Frames(10);
        Assert.Equal(1f, p.Throttle);
        p.Keys.Rebind(h.Rt.Prefs, Pedal.Boost, Key.B);
        Assert.Equal("B", h.Rt.Prefs.GetString(PedalKeyBindings.PrefKey(Pedal.Boost)));
    }

    [Fact]
    public void On_screen_buttons_and_scripts_press_the_same_pedals_and_the_strongest_wins()
    {
        using var h = new TestHost();
        var p = Holder(h);
        p.SetScripted(Pedal.Brake, 0.4f);
        p.SetButton(Pedal.Throttle, true);
        h.Frames(10);
        Assert.Equal(1f, p.Throttle);
        Assert.Equal(0.4f, p.Brake, 3);
        p.SetScripted(Pedal.Brake, 7f);
        h.Frame();
        Assert.Equal(1f, p.Brake);
        p.ReleaseAll();
        Assert.Equal(0f, p.Throttle);
        Assert.Equal(0f, p.Brake);
    }
}
