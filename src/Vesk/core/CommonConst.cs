/// <summary>Framework and life-cycle event names shared with the hot-fix assembly.</summary>
public class CommonConst
{
    public const string SPLITTER_LAYER = "Splitter";
    public const string START_RELEASE = "startRelease";
    public const string FINISH_RELEASE = "finishRelease";
    public const string RELEASEING = "releasing";
    public const string START_CHECK_UPDATE = "startCheckUpdate";
    public const string CHECK_UPDATE_FINISH = "checkUpdateFinish";
    public const string START_DOWNLOAD_META = "startDownloadMeta";
    public const string META_DOWNLOAD_FINISH = "metaDownloadFinish";
    public const string ENTER_GAME = "enterGame";
    public const string START_DOWNLOAD = "startDownload";
    public const string KEEP_DOWNLOAD = "keepDownload";
    public const string DOWNLOAD_SINGLE_PROGRESS = "downloadSingleProgress";
    public const string DOWNLOAD_FINISH = "downloadFinish";
    public const string START_UNZIP = "startUnzip";
    public const string KEEP_UNZIP = "keepUnzip";
    public const string UNZIP_SINGLE_PROGRESS = "unzipSingleProgress";
    public const string UNZIP_FINISH = "unzipFinish";
    /// <summary>An update file that could not be brought in; carries an <c>UpdateDataEntity</c> with its path and the error.</summary>
    public const string UPDATE_ERROR = "updateError";
    public const string PREPARE_GAME = "prepareGame";
    public const string ON_MAP_STATE = "onMapState";
    public const string ON_ENTER_GAME = "onEnterGame";
    public const string ON_LEVEL_LOADED = "onLevelLoaded";
    public const string ON_MENU_PLAY = "onMenuPlay";
    public const string ON_MENU_COMPLETE = "onMenuComplete";
    public const string ON_START_PLAY = "onStartPlay";
    public const string ON_WIN = "onWin";
    public const string ON_LOSE = "onLose";
    public const string FIRST_INIT = "firstInit";
    public const string INIT_LEVEL = "initLevel";
    public const string APPLICATION_QUIT = "applicationQuit";
    public const string APPLICATION_FOCUS = "applicationFocus";
    public const string APPLICATION_PAUSE = "applicationPause";
    public const string CLEAR_SOUND_EFFECT = "clearSoundEffect";
    public const string PAUSE_SOUND = "pauseSound";
    public const string RESUME_SOUND = "resumeSound";
}

/// <summary>Level and UI event names exchanged with the hot-fix assembly.</summary>
public class CrossConst
{
    public const string SOUND_MUTE_VALUE = "SoundMuteValue";
    public const string SET_CHANNEL = "SetChannel";
    public const string SET_ANALYSIS_HTTP = "SetAnalysisHttp";
    public const string SET_DIALOG_DATA = "SetDialogData";
    public const string IS_SHOW_DIALOG = "isShowDialog";
    public const string SHOW_STEP_TIP = "show_step_tip";
    public const string LEVEL_START = "LevelStart";
    public const string REFRESH_COIN = "RefreshCoin";
    public const string REFRESH_WAVE_PROGRESS = "RefreshWaveProgress";
    public const string REFRESH_WAVE_CD = "RefreshWaveCD";
    public const string LEVEL_RESULT = "OpenResult";
    public const string GAME_START = "gameStart";
    public const string GAME_OVER = "gameOver";
    public const string SHOW_NEXT_BUTTON = "showNextButton";
    public const string STEP_NEXT = "StepNext";
    public const string IMAGE_APPLY = "imageApply";
    public const string SHOW_ITEM_LIST = "ShowItemList";
    public const string ITEM_CLICK = "ItemClick";
    public const string ITEM_INDEX = "ItemIndex";
    public const string GUIDE_FINGER = "GuideFinger";
    public const string SHOW_FINISH_IMG = "ShowFinishImg";
    public const string SHOW_UNDO_BUTTON = "ShowUndoButton";
    public const string UNDO_CLICK = "UndoClick";
    public const string FINISH_IMG_CHOOSE = "FinishImgEnd";
    public const string SHOW_HIGH_MASK = "ShowHighMask";
    public const string SHOW_PERCENT = "ShowPercent";
    public const string REFRESH_PERCENT = "RefreshPercent";
    public const string REFRESH_PERCENT_POS = "RefreshPercentPos";
    public const string SHOW_PERCENT_VIEW = "ShowPercentView";
    public const string REFRESH_PERCENT_VIEW = "RefreshPercentView";
}
