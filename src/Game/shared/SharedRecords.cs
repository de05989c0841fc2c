namespace OxbelInteractive.Shared;

/// <summary>A mediation key with the platform it belongs to.</summary>
[Serializable]
public sealed class MediationData
{
    public string MediationKey = "";
    public string Platform = "";
}

/// <summary>The editor-side project metadata file's record (no fields; see <see cref="SharedUtils.GetMeta"/>).</summary>
[Serializable]
public sealed class ProjectMeta
{
}
