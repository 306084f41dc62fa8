namespace Engine.Audio;

/// <summary>
/// One group of a mixer's tree. Its gain comes from a fixed attenuation plus, when the group is tied to an exposed
/// parameter, that parameter's current decibels; what a source routed here is heard at multiplies the gains up to
/// the root.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = [];

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? parameter, float fixedDecibels)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent is null ? name : $"{parent.Path}/{name}";
        Parameter = parameter;
        FixedDecibels = fixedDecibels;
        parent?._children.Add(this);
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>The names from the root down, "/"-separated: "Master/Sound/Skill".</summary>
    public string Path { get; }

    public AudioMixerGroup? Parent { get; }

    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>The exposed parameter that sets this group's volume, if any.</summary>
    public string? Parameter { get; }

    public float FixedDecibels { get; }

    /// <summary>This group's own linear gain.</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>The product of the gains of this group and every group above it.</summary>
    public float HeardGain
    {
        get
        {
            var gain = 1f;
            for (var group = this; group is not null; group = group.Parent)
            {
                gain *= group.Gain;
            }

            return gain;
        }
    }

    public override string ToString() => $"mixer group {Path}";

    internal void UpdateGain(float parameterDecibels) => Gain = Decibels.ToGain(FixedDecibels + parameterDecibels);
}
