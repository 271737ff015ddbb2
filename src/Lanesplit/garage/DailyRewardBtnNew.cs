/*
 * Draws one calendar cell from the login bookkeeping and the reward table. SetUI picks the cell's
 * day and state from DailyLoginRewards, then calls Refresh, which switches the state objects and
 * writes the labels. Refresh uses the stored day and btnState without working them out again, so
 * after a claim SetUI has to run before the cell can change state.
 */
using System.Globalization;
using System.Text;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>One day of the login reward's calendar: claimed, available (ready or waiting with the
/// time left) or not yet reached, with the day's reward text and its mode and bike marks.</summary>
public sealed class DailyRewardBtnNew : Component
{
    public enum DailyRewardState { UNCLAIMED_AVAILABLE = 0, UNCLAIMED_UNAVAILABLE = 1, CLAIMED = 2 }

    public int day = 1;
    public Label[] dayTxts = [], coinTxts = [];
    public GameObject? selected, unclaimed, claimed;
    public Label[] modeImg = [], bikeImg = [];
    /// <summary>The available day's note: "READY" or the time left until it is.</summary>
    public Label? waitTxt;
    public DailyRewardState btnState = DailyRewardState.UNCLAIMED_UNAVAILABLE;

    /// <summary>The day's state by the available day and the last claimed day of the current cycle.</summary>
    public void SetUI(DailyReward_Data.Reward? reward, bool isSetDay)
    {
        _ = reward;
        int available = DailyLoginRewards.AvailableDay, last = DailyLoginRewards.LastClaimedDay;
        if (isSetDay)
        {
            // Overwrites the cell's own day, so a later call with isSetDay false judges this day,
            // not the earlier one.
            day = available;
            btnState = DailyRewardState.UNCLAIMED_AVAILABLE;
        }
        else btnState = StateOf(day, available, last);
        Refresh();
    }

    /// <summary>
    /// The equality test comes first, so the available day wins whatever lastClaimed is. With 3
    /// claimed of 7, day 3 is claimed, 4 available and 5 unavailable. Once day 7 is claimed the
    /// cycle wraps to last 0 and available 1, so days 2 to 7 turn unavailable.
    /// </summary>
    public static DailyRewardState StateOf(int day, int available, int lastClaimed)
        => day == available ? DailyRewardState.UNCLAIMED_AVAILABLE
            : lastClaimed < day ? DailyRewardState.UNCLAIMED_UNAVAILABLE
            : DailyRewardState.CLAIMED;

    public void Refresh()
    {
        switch (btnState)
        {
            case DailyRewardState.UNCLAIMED_AVAILABLE: Show(true, false, false); break;
            case DailyRewardState.UNCLAIMED_UNAVAILABLE: Show(false, true, false); break;
            case DailyRewardState.CLAIMED: Show(false, false, true); break;
        }
        string dayText = day.ToString(CultureInfo.InvariantCulture);
        foreach (var l in dayTxts) l.Text = "DAY " + dayText;
        var rewards = DailyReward_Data.Instance?.rewards;
        // Days count from 1 and entries from 0; a day outside the table gives null, and the
        // reward, mark and wait labels then keep their previous content.
        var e = rewards is not null && day >= 1 && day <= rewards.Length ? rewards[day - 1] : null;
        if (e is null) return;
        var text = new StringBuilder();
        text.Append("Coins ").Append(e.coins.ToString(CultureInfo.InvariantCulture)).Append(" / Keys ").Append(e.keys.ToString(CultureInfo.InvariantCulture));
        if (e.HasMode) text.Append(" / Mode");
        if (e.HasBike) text.Append(" / Bike");
        foreach (var l in modeImg)
        {
            l.GameObject.SetActive(e.HasMode);
            if (e.HasMode) l.Text = e.modeIcon ?? e.rewardModes.ToString();
        }
        foreach (var l in bikeImg)
        {
            l.GameObject.SetActive(e.HasBike);
            if (e.HasBike) l.Text = e.bikeIcon ?? e.rewardBike.ToString();
        }
        string reward = text.ToString();
        foreach (var l in coinTxts) l.Text = reward;
        if (waitTxt is not null)
        {
            bool open = btnState == DailyRewardState.UNCLAIMED_AVAILABLE;
            waitTxt.GameObject.SetActive(open);
            // Available only means next in line: the 24-hour wait may still be running. The time
            // left is a snapshot, so a moving countdown needs repeated Refresh calls.
            if (open) waitTxt.Text = DailyLoginRewards.IsReady ? "READY" : DailyLoginRewards.TimeLeftText();
        }
    }

    private void Show(bool s, bool u, bool c)
    {
        selected?.SetActive(s);
        unclaimed?.SetActive(u);
        claimed?.SetActive(c);
    }
}
