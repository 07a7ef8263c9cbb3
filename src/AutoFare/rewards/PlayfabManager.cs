using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Platform.Backend;

namespace AutoFare.Rewards;

/// <summary>A minimal login at a screen's start; nothing reads its result.</summary>
public sealed class PlayfabManager : Component
{
    protected override void Start() =>
        BackendClient.LoginWithCustomID(new LoginWithCustomIDRequest
        {
            CustomId = Runtime.App.DeviceUniqueIdentifier,
            CreateAccount = true,
        }, _ => GameLog.Info(PlayfabGameController.Channel, "Successfull login"),
        e => GameLog.Warning(PlayfabGameController.Channel, e.GenerateErrorReport()));
}
