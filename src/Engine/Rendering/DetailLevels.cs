namespace Kiln.Rendering;

/// <summary>
/// Switches an object's meshes by distance from the camera: level 0 (the full detail) up to the first distance,
/// level 1 up to the second, and so on; past the last distance nothing of the levels is drawn unless the last
/// level has no end (<see cref="float.PositiveInfinity"/>). A switch happens only once the distance is
/// <see cref="Hysteresis"/> (a fraction) past the boundary, so a camera standing near one does not make the
/// meshes flicker. Visuals under the object that belong to no level are always drawn. The quality preset scales
/// the distances. The object is a merge group of its own (its visuals merge per level).
/// </summary>
public sealed class DetailLevels : Component, IMergeGroup
{
    static readonly List<DetailLevels> _all = new();

    static DetailLevels() => EngineReset.Register(_all.Clear);

    /// <summary>Every enabled set of detail levels.</summary>
    public static IReadOnlyList<DetailLevels> All => _all;

    protected override void OnEnabled() => _all.Add(this);

    readonly List<float> _ends = new();
    readonly List<List<MeshVisual>> _visuals = new();

    /// <summary>Fraction of a boundary's distance the camera must pass beyond it before the level changes.</summary>
    public float Hysteresis { get; set; } = 0.1f;

    /// <summary>The level drawn now; <see cref="LevelCount"/> when the object is beyond every level.</summary>
    public int CurrentLevel { get; private set; }

    public int LevelCount => _ends.Count;

    /// <summary>Where level <paramref name="index"/> ends, in metres (at a detail scale of 1).</summary>
    public float EndOf(int index) => _ends[index];

    /// <summary>
    /// Adds the next level: <paramref name="visuals"/> are drawn while the camera is within <paramref name="upTo"/>
    /// metres (and beyond the previous level). Returns the level's index.
    /// </summary>
    public int AddLevel(float upTo, params MeshVisual[] visuals)
    {
        if (_ends.Count > 0 && !(upTo > _ends[^1]))
        {
            Log.Warning($"Detail level {_ends.Count} of '{Object.Name}' ends at {upTo} m, not beyond the level before it ({_ends[^1]} m); moved just beyond.");
            upTo = _ends[^1] * 1.01f + 0.01f;
        }
        int index = _ends.Count;
        _ends.Add(upTo);
        var list = new List<MeshVisual>();
        _visuals.Add(list);
        foreach (var v in visuals) Assign(index, v);
        return index;
    }

    /// <summary>Puts <paramref name="visual"/> into level <paramref name="index"/> (out of any other).</summary>
    public void Assign(int index, MeshVisual visual)
    {
        if (visual == null || index < 0 || index >= _ends.Count) return;
        if (visual.DetailOwner != null) visual.DetailOwner._visuals[visual.DetailLevel].Remove(visual);
        visual.DetailOwner = this;
        visual.DetailLevel = index;
        _visuals[index].Add(visual);
        visual.Chunk?.Remove(visual);
    }

    public IReadOnlyList<MeshVisual> VisualsOf(int index) => _visuals[index];

    /// <summary>
    /// Picks the level for a camera <paramref name="distance"/> metres away, with the distances multiplied by
    /// <paramref name="scale"/>, keeping the current level while the distance is within the hysteresis band.
    /// </summary>
    public int Choose(float distance, float scale = 1f)
    {
        if (_ends.Count == 0) return CurrentLevel = 0;
        scale = scale > 0.01f && float.IsFinite(scale) ? scale : 1f;
        float h = Math.Clamp(Hysteresis, 0f, 0.9f);
        int level = Math.Clamp(CurrentLevel, 0, _ends.Count);
        // Further out: leave the current level only once clearly beyond its end.
        while (level < _ends.Count && distance > _ends[level] * scale * (1f + h)) level++;
        // Nearer: come back only once clearly inside the end of the level before.
        while (level > 0 && distance < _ends[level - 1] * scale * (1f - h)) level--;
        return CurrentLevel = level;
    }

    protected override void OnDisabled()
    {
        _all.Remove(this);
        foreach (var list in _visuals)
            foreach (var v in list) v.Chunk?.Remove(v);
    }
}
