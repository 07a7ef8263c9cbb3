using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Animation;

/// <summary>A named clip: a function of time applied to the object (procedural animation).</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, Action<GameObject, float> apply)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Apply = apply;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Applies the clip at a time from 0 to <see cref="Length"/>.</summary>
    public Action<GameObject, float> Apply { get; }
}

/// <summary>Plays named clips on its object; a cross-fade switches clips (blending is left to the clips).</summary>
public sealed class Animation : Component
{
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);

    public AnimationClip? Current { get; private set; }
    public float ClipTime { get; private set; }
    public int PlayCount { get; private set; }
    public bool IsPlaying => Current is not null && (Current.Loop || ClipTime < Current.Length);

    public Animation AddClip(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        return this;
    }

    public bool HasClip(string name) => clips.ContainsKey(name);

    public void Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip)) return;
        Current = clip;
        ClipTime = 0f;
        PlayCount++;
    }

    /// <summary>Switches to the clip unless it is already the one playing (restarts a finished one-shot clip).</summary>
    public void CrossFade(string name)
    {
        if (Current?.Name == name && IsPlaying) return;
        Play(name);
    }

    protected internal override void Update()
    {
        if (Current is null) return;
        ClipTime += Runtime.Clock.DeltaTime;
        var t = Current.Loop ? ClipTime % Current.Length : MathF.Min(ClipTime, Current.Length);
        Current.Apply(GameObject, t);
    }
}

/// <summary>Named boolean flags that drive an object's animation state.</summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => flags[name] = value;
    public bool GetBool(string name) => flags.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => flags[name] = true;
    public void ResetTrigger(string name) => flags[name] = false;
}
