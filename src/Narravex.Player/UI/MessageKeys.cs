namespace Narravex.Player.UI;

/// <summary>
/// Every message key the app looks up in the downloaded translation. Where a translation lacks one, the key itself
/// shows, so a key is written only through these constants and <see cref="All"/> lists what a translation must hold.
/// </summary>
public static class MessageKeys
{
    // Buttons of the dialogs
    public const string ButtonOk = "BUTTON_OK";
    public const string ButtonCancel = "BUTTON_CANCEL";

    // Prize dialogs ({0}: rubies in the plural messages)
    public const string LoginBonusTitle = "LOGIN_BONUS_TITLE";
    public const string LoginBonusRubyMessage = "LOGIN_BONUS_RUBY_MESSAGE";
    public const string LoginBonusRubiesMessage = "LOGIN_BONUS_RUBIES_MESSAGE";
    public const string ChapterCompleteBonusTitle = "CHAPTER_COMPLETE_BONUS_TITLE";
    public const string ChapterCompleteBonusRubyMessage = "CHAPTER_COMPLETE_BONUS_RUBY_MESSAGE";
    public const string ChapterCompleteBonusRubiesMessage = "CHAPTER_COMPLETE_BONUS_RUBIES_MESSAGE";

    // Not-enough notices
    public const string NotEnoughRuby = "MS_NOT_ENOUGH_RUBY";
    public const string NotEnoughTicket = "MS_NOT_ENOUGH_TICKET";

    // Review prompt
    public const string ReviewTitle = "REVIEW_TITLE";
    public const string ReviewMessage = "REVIEW_MESSAGE";
    public const string ReviewSubmit = "REVIEW_SUBMIT";

    // Chapter end and game end
    public const string ChapterEndMessage = "CHAPTER_END_MESSAGE";
    public const string RestartFree = "RESTART_FREE";
    public const string RestartTicket = "RESTART_TICKET";
    public const string Continue = "CONTINUE";
    public const string DramaList = "DRAMA_LIST";
    public const string GameEndMessage = "GAME_END_MESSAGE";
    public const string ButtonRestartChapter = "BUTTON_RESTART_CHAPTER";
    public const string ButtonRestartEpisode = "BUTTON_RESTART_EPISODE";
    public const string SelectSeason = "SELECT_SEASON";

    // Restart confirmations. The titles are the server's texts as it names them: restarting the chapter is
    // confirmed under "RESTART_EPISODE", restarting the episode under "RESTART_CHAPTER".
    public const string RestartEpisode = "RESTART_EPISODE";
    public const string RestartChapter = "RESTART_CHAPTER";
    public const string RestartConfirmMessage = "RESTART_CONFIRM_MESSAGE";
    public const string RestartFinalChapter = "RESTART_FINAL_CHAPTER";
    public const string RestartFromFirst = "RESTART_FROM_FIRST";

    // Game settings panel
    public const string Settings = "SETTINGS";
    public const string MainVolume = "MAIN_VOLUME";
    public const string TextBackgroundAlpha = "TEXT_BACKGROUND_ALPHA";
    public const string AutoModeSpeed = "AUTO_MODE_SPEED";

    // User settings screen
    public const string UserSettings = "USER_SETTINGS";
    public const string ChangeName = "CHANGE_NAME";
    public const string ChangeLanguage = "CHANGE_LANGUAGE";
    public const string UserIdCopied = "USER_ID_COPIED";

    // Shop
    public const string ShopTabRubies = "SHOP_TAB_RUBIES";
    public const string ShopTabTickets = "SHOP_TAB_TICKETS";
    public const string ShopTabExchange = "SHOP_TAB_EXCHANGE";
    public const string ShopHotDeal = "SHOP_HOT_DEAL";
    public const string ShopYourPoints = "SHOP_YOUR_POINTS";
    public const string ShopEarnPoints = "SHOP_EARN_POINTS";

    // Main menu buttons
    public const string MenuRestart = "MENU_RESTART";
    public const string MenuSeasons = "MENU_SEASONS";
    public const string MenuShop = "MENU_SHOP";
    public const string MenuProfile = "MENU_PROFILE";
    public const string MenuSettings = "MENU_SETTINGS";
    public const string MenuMinigame = "MENU_MINIGAME";
    public const string MenuMoreStories = "MENU_MORE_STORIES";

    // Menu controller messages
    public const string PointGetComplete = "POINT_GET_COMPLETE";
    public const string EpisodeDataReset = "EPISODE_DATA_RESET";
    public const string SettingName = "SETTING_NAME";
    public const string ChooseLanguage = "CHOOSE_LANGUAGE";
    public const string NotEnoughPoint = "MS_NOT_ENOUGH_POINT";
    public const string NetworkDefaultError = "NETWORK_DEFAULT_ERROR";
    public const string ReviewThankYouMessage = "REVIEW_THANK_YOU_MESSAGE";

    // Blocking server dialogs of the start-up
    public const string MaintenanceMessage = "MAINTENANCE_MESSAGE";
    public const string ForceUpdateMessage = "FORCE_UPDATE_MESSAGE";

    /// <summary>Every key above, each once.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        ButtonOk, ButtonCancel,
        LoginBonusTitle, LoginBonusRubyMessage, LoginBonusRubiesMessage,
        ChapterCompleteBonusTitle, ChapterCompleteBonusRubyMessage, ChapterCompleteBonusRubiesMessage,
        NotEnoughRuby, NotEnoughTicket,
        ReviewTitle, ReviewMessage, ReviewSubmit,
        ChapterEndMessage, RestartFree, RestartTicket, Continue, DramaList,
        GameEndMessage, ButtonRestartChapter, ButtonRestartEpisode, SelectSeason,
        RestartEpisode, RestartChapter, RestartConfirmMessage, RestartFinalChapter, RestartFromFirst,
        Settings, MainVolume, TextBackgroundAlpha, AutoModeSpeed,
        UserSettings, ChangeName, ChangeLanguage, UserIdCopied,
        ShopTabRubies, ShopTabTickets, ShopTabExchange, ShopHotDeal, ShopYourPoints, ShopEarnPoints,
        MenuRestart, MenuSeasons, MenuShop, MenuProfile, MenuSettings, MenuMinigame, MenuMoreStories,
        PointGetComplete, EpisodeDataReset, SettingName, ChooseLanguage, NotEnoughPoint, NetworkDefaultError, ReviewThankYouMessage,
        MaintenanceMessage, ForceUpdateMessage,
    ];
}
