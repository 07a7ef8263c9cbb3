using System.Collections;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;
using AutoFare.Engine.UI;

namespace AutoFare.Game.Flow;

/// <summary>Cycles the first three promotional pictures in a picture, one every two seconds.</summary>
public sealed class ChangeCpImage : Component
{
    public const float CycleSeconds = 2f;

    public Image? MainImage;
    public List<Sprite> Images = new();
    /// <summary>Index of the next picture.</summary>
    public int i;

    protected override void OnEnable() => StartCoroutine(Cycle());

    /// <summary>Starts one more cycle: the pictures then advance that much faster.</summary>
    public void Recursive() => StartCoroutine(Cycle());

    IEnumerator Cycle()
    {
        yield return new WaitForSeconds(CycleSeconds);
        if (MainImage is not null && i >= 0 && i < Images.Count) MainImage.Sprite = Images[i];
        i = i == 2 ? 0 : i + 1;
        StartCoroutine(Cycle());
    }
}
