using UEngine;
using Wreckway.Engine;

/// <summary>The once-a-day game centre button: shown only on a day it has not been used yet.</summary>
public sealed class ZelkScript : Component
{
    public const string DayKey = "zelk_gamecenter_day";

    public GameObject? gamecenterLayer;
    public GameObject? btn1;
    public GameObject? btn2;

    protected override void Start() => btn1?.SetActive(GameCalendar.Now.Day != PlayerPrefs.GetInt(DayKey, 0));

    public void clickbtn() => gamecenterLayer?.SetActive(true);

    public void open()
    {
        ADManager._instance?.enterZelkGameCenter(() =>
        {
            btn1?.SetActive(false);
            btn2?.SetActive(false);
            ADManager._instance?.androidToast("恭喜获得奖励");
            PlayerPrefs.SetInt(DayKey, GameCalendar.Now.Day);
        });
    }
}
