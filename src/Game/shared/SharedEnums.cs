namespace OxbelInteractive.Shared;

// The enumerator names below travel on the wire, name resources and appear in log lines:
// they are written exactly as the product server and the shipped assets use them.

/// <summary>Screen orientation of the project; picks orientation-specific templates.</summary>
public enum Orientation
{
    Landscape = 0,
    Portrait = 1,
}

/// <summary>Publishing labels (form field "Brand", brand-logo resource name).</summary>
public enum Brands
{
    Alderane = 0,
    Birchwell = 1,
    Cobaltine = 2,
    Dovemarsh = 3,
    Elmstead = 4,
    Fernhollow = 5,
}

/// <summary>Store platforms (form field "Platform").</summary>
public enum Platforms
{
    Google = 0,
    Apple = 1,
    Amazon = 2,
    UDP = 3,
}

/// <summary>Store categories (form field "Category").</summary>
public enum ProjectCategory
{
    Action = 0,
    Adventure = 1,
    Arcade = 2,
    Board = 3,
    Card = 4,
    Casino = 5,
    Casual = 6,
    Education = 7,
    Music = 8,
    Puzzle = 9,
    Racing = 10,
    RolePlaying = 11,
    Simulation = 12,
    Sports = 13,
    Strategy = 14,
    Trivia = 15,
    Word = 16,
}

/// <summary>Who serves an ad placement: the mediation network, a house ad, or both in turn.</summary>
public enum PlacementTypes
{
    Network = 0,
    CrossPromo = 1,
    Both = 2,
}

/// <summary>The named ad placements of the screens.</summary>
public enum PlacementNames
{
    MainMenu = 0,
    LevelSelection = 1,
    PlayerSelection = 2,
    LoadingScreen = 3,
    PauseScreen = 4,
    LevelComplete = 5,
    LevelFailed = 6,
}

/// <summary>House-ad formats of the cross-promotion service. There is no kind 0.</summary>
public enum AdTypes
{
    ICON = 1,
    INTERSTITIAL = 2,
    NATIVE = 3,
    VIDEO = 4,
    BANNER = 5,
    REWARDED = 6,
    INTERSTITIALVIDEO = 7,
    NATIVEVIDEO = 8,
}
