using AutoFare.Engine.Core;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Game.Level;

/// <summary>A crash volume: the vehicle's underbody entering it ends the mission as crashed. It stays armed.</summary>
public sealed class LimitOut : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(VehicleSpawner.UndersideTag)) return;
        Prefs.SetString(PrefKeys.GameOver, PrefKeys.Crashed);
        Runtime.Scenes.LoadSceneAsync(SceneNames.GameOver);
    }
}
