/// <summary>The game's shared vocabulary: counts, resource paths (which double as pool names), window, layer, tag and scene names.</summary>
public static class Consts
{
    public static class MainGame
    {
        /// <summary>
        /// Multiplies the pickup count for the display and for the credit at a win, so 3 pickups
        /// give 300.
        /// </summary>
        public const int COIN_SCALE = 100;
        /// <summary>
        /// Level 18 still loads its own template; 19 and above draw a random one from 2 to 18.
        /// </summary>
        public const int TOTAL_LEVEL = 18;
    }

    public static class Resource
    {
        public const string MapPattern = "MapPattern/Pattern{0}";
        /// <summary>
        /// The same string fills the pool and takes the car from it, so both uses must stay equal.
        /// </summary>
        public const string PLAYER_VEHICLE = "PlayerVehicle";
        public const string AI_VEHICLE = "AiVehicle";
        /// <summary>
        /// Takes the level number, so 7 gives MapLevel/MapLevel7; a path with no resource falls
        /// back to level 1.
        /// </summary>
        public const string MAP_LEVEL = "MapLevel/MapLevel{0}";
        public const string EAT_COIN_EFFECT = "EatCoinEffect";
        public const string SPLAT_EFFECT = "SplatEffect";
        public const string SLOW_EFFECT = "SlowEffect";
        public const string FALL_EFFECT = "FallEffect";
    }

    /// <summary>
    /// Callers show, close and look up windows by these names and cast some results to a window
    /// class, so each such name must keep leading to that type.
    /// </summary>
    public static class UI
    {
        public const string LevelProgressUI = "LevelProgressUI";
        public const string FinishUI = "FinishUI";
        public const string CommonStartUI = "CommonStartUI";
        public const string MainHUD = "MainHUD";
        public const string MapMoveUI = "MapMoveUI";
        public const string TitleUI = "TitleUI";
        public const string PauseUI = "PauseUI";
        public const string LevelSelectUI = "LevelSelectUI";
        public const string SettingsUI = "SettingsUI";
    }

    public static class UILayer
    {
        public const string HideUiLayer = "HideUI";
        public const string ShowUiLayer = "UI";
    }

    public static class Tag
    {
        public const string Player = "Player";
        public const string Vehicle = "Vehicle";
        public const string Beer = "Beer";
        public const string Ground = "Ground";
    }

    public static class Scene
    {
        public const string MainGame = "MainGame";
        public const string Contest = "Contest";
    }
}
