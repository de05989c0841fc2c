namespace OxbelInteractive.Tessel.Generic;

/// <summary>The game's scenes; the enumerator names are the names the scenes are loaded by.</summary>
public enum Scenes
{
    SplashScreen = 0,
    LoadingScreen = 1,
    MainMenu = 2,
    LevelSelection = 3,
    PlayerSelection = 4,
    GamePlay = 5,
}

/// <summary>Pause state of the running game.</summary>
public enum GameState
{
    None = 0,
    GamePaused = 1,
    GameResumed = 2,
    GameWin = 3,
    GameLoose = 4,
}

/// <summary>Sounds of the audio controller.</summary>
public enum SoundType
{
    GameSplash = 0,
    MenusMusic = 1,
    GamePlayMusic = 2,
    LevelComplete = 3,
    LevelFailed = 4,
    ButtonPressed = 5,
    CountDown = 6,
    VirtualItemPurchased = 7,
}

/// <summary>How a selectable player is unlocked.</summary>
public enum ItemPurchaseTypes
{
    None = 0,
    LevelBased = 1,
    VirtualItem = 2,
}

/// <summary>Virtual currencies of the store.</summary>
public enum CurrencyTypes
{
    Coins = 0,
    Other = 1,
    Gems = 2,
}
