/*
 * Cycles tips on a timer that LateUpdate advances, with each enable also showing one at once. The
 * position lives in Prefs, so it outlasts the component.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes.Results;

namespace Lanesplit.Menu;

/// <summary>The loading screen's rotating tips; the rotation goes on where the last loading screen stopped.</summary>
public sealed class TipsLoading : Component
{
    public const string TipIndexKey = "TipIndex";

    public Label? tipTxt;
    public string[] tips = Array.Empty<string>();
    public float tipTime = 1f;
    public float updateTime;

    public static int tipIndex { get => Prefs.GetInt(TipIndexKey, 0); set => Prefs.SetInt(TipIndexKey, value); }

    protected override void OnEnable()
    {
        if (tipTxt is not null) tipTxt.Color = tipTxt.Color with { A = 0f };
        ShowTip();
    }

    protected override void LateUpdate()
    {
        updateTime += Time.Delta;
        if (updateTime > tipTime)
        {
            updateTime = 0f;
            ShowTip();
        }
    }

    private void ShowTip()
    {
        if (tipTxt is null || tips.Length == 0) return;
        Tween.Kill(tipTxt);
        tipTxt.TweenFade(1f, 0.5f).SetUpdate(true);
        // With tipTime 1 the fade-out waits 0.5 s, starting as the fade-in ends; Math.Max stops
        // shorter times giving a negative delay.
        tipTxt.TweenFade(0f, 0.5f).SetDelay(Math.Max(0f, tipTime - 0.5f)).SetUpdate(true);
        // The stored index may exceed a shorter list: 7 with five tips shows tip 4, then wraps to
        // 0.
        int i = Math.Clamp(tipIndex, 0, tips.Length - 1);
        tipTxt.Text = tips[i];
        int next = tipIndex + 1;
        tipIndex = next >= tips.Length ? 0 : next;
    }
}
