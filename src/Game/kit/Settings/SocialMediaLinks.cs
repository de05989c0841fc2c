// The one settings type outside a namespace: the project settings asset names it without one.
/// <summary>Links to the project's pages on the social services.</summary>
public sealed class SocialMediaLinks
{
    public string? Facebook;
    public string? Instagram;
    public string? Youtube;
}
