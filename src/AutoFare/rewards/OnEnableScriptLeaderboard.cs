using AutoFare.Engine.Scenes;

namespace AutoFare.Rewards;

/// <summary>Runs configured actions when its panel opens (after a delay) or closes (at once).</summary>
public sealed class OnEnableScriptLeaderboard : Component
{
    public float DelayTime;
    public List<Action> InvokeFunc = new();
    public List<Action> InvokeDisFunc = new();
    public List<Action> OnAnimCompleteEvent = new();

    protected override void OnEnable() => Invoke(RunInvokeFunc, DelayTime);

    protected override void OnDisable()
    {
        CancelInvoke(RunInvokeFunc);
        Run(InvokeDisFunc);
    }

    public void OnCompleteScene() => Run(OnAnimCompleteEvent);

    void RunInvokeFunc() => Run(InvokeFunc);

    static void Run(List<Action> actions)
    {
        foreach (var a in actions.ToArray()) a();
    }
}
