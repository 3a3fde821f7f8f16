/*
 * Gives raisers and listeners one shared spelling of the keys under which EventManager files its
 * handlers. Keys are compared ordinally, so a difference in case makes another event, and raising
 * a name without handlers does nothing. The name does not carry the payload: both sides must agree
 * on plain or typed, and on the type.
 */
namespace UEngine;

/// <summary>The names of every event on the bus, letter for letter.</summary>
public static class EventNames
{
    public const string AddLevelCount = "AddLevelCount";
    public const string AfterGift = "AfterGift";
    public const string AudioButton = "AudioButton";
    public const string ContinueGame = "ContinueGame";
    public const string DailyUpdate = "DailyUpdate";
    public const string DeadField = "DeadField";
    public const string GetAllGift = "GetAllGift";
    public const string GetCoin = "GetCoin";
    public const string GetGift = "GetGift";
    public const string Gift = "Gift";
    public const string GiftBox = "GiftBox";
    public const string LevelEnd = "LevelEnd";
    public const string LevelFailure = "LevelFailure";
    public const string LevelPause = "LevelPause";
    public const string LevelStart = "LevelStart";
    public const string NewGuestGift = "NewGuestGift";
    public const string OnCloseDialogue = "OnCloseDialogue";
    public const string OnLevelInitialize = "OnLevelInitialize";
    public const string OnUIAudioFX = "OnUIAudioFX";
    public const string OnWaterField = "OnWaterField";
    public const string Pause = "Pause";
    public const string RetryGame = "RetryGame";
    public const string ReturnToMain = "ReturnToMain";
    public const string SOS = "SOS";
    public const string SavePoint = "SavePoint";
    public const string SetCoin = "SetCoin";
    public const string SetDiamond = "SetDiamond";
    public const string SetFragments = "SetFragments";
    public const string SetLevel = "SetLevel";
    public const string SetVehicle = "SetVehicle";
    public const string ShowAD = "ShowAD";
    public const string TriggerStone = "TriggerStone";
    public const string UIMSG = "UIMSG";
    /// <summary>
    /// CrashSystem raises this with the area number as an int, 0 (U) to 8 (BR), so a plain handler
    /// is not called. Repeat hits on an area raise it again; vehicles on the NPC layer do not.
    /// </summary>
    public const string UpdateCrashUI = "UpdateCrashUI";
}
