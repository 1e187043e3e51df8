/*
 * Keeps clips by name and poses the object through the current clip's Sample, at a clock that
 * Update advances. Play, Start and the end of a one-shot choose the current clip; while there is
 * none, Update leaves the pose alone.
 */
namespace DigSite.Engine.Rendering;

/// <summary>Plays procedural clips by state name; a one-shot clip returns to the idle state.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> clips = [];
    private AnimationClip? current;
    private float time;

    public string? IdleState { get; set; }
    public string? CurrentState => current?.Name;
    public int PlayCount { get; private set; }
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// Reusing a name replaces the clip for later plays; one already running carries on.
    /// </summary>
    public void AddClip(AnimationClip clip) => clips[clip.Name] = clip;

    /// <summary>Starts the named state from its beginning; an unknown state is logged and ignored.</summary>
    public void Play(string state)
    {
        if (!clips.TryGetValue(state, out var clip))
        {
            Log.Warning($"Animator on '{Name}' has no state named '{state}'.");
            return;
        }
        current = clip;
        time = 0;
        PlayCount++;
        clip.Sample(Transform, 0);
    }

    protected internal override void Start()
    {
        // A state played before Start is kept rather than replaced by idle.
        if (current is null && IdleState is not null && clips.ContainsKey(IdleState)) Play(IdleState);
    }

    protected internal override void Update()
    {
        if (current is null) return;
        time += Time.DeltaTime * Speed;
        if (time >= current.Length)
        {
            // The remainder keeps the overshoot: length 1 at time 1.03 continues from 0.03. The
            // floor prevents NaN from a zero length.
            if (current.Loop) time %= MathF.Max(1e-4f, current.Length);
            else
            {
                // A frame can overshoot the end, so the exact final pose is applied. Idle then
                // starts without Play: PlayCount stays put and idle's first pose comes with the
                // next Update.
                current.Sample(Transform, current.Length);
                current = null;
                if (IdleState is not null && clips.TryGetValue(IdleState, out var idle)) { current = idle; time = 0; }
                return;
            }
        }
        current.Sample(Transform, time);
    }
}
