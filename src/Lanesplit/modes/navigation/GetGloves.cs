/*
 * Prepare draws one glove set and keeps its index, which GiveReward later unlocks and selects.
 * Until Prepare has run the index is -1, so the booster counts as skipped and grants nothing.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Navigation;

/// <summary>Gives one glove set the player does not own yet, and selects it.</summary>
public sealed class GetGloves : Boosters
{
    public int RandomSelectedIndex = -1;

    public override void Prepare()
    {
        var gloves = PlayerBikes.Instance?.gloves ?? Array.Empty<PlayerBikes.Gloves>();
        var choices = new List<int>();
        // The worn set is left out even if it is not marked unlocked: of sets 0 to 3, with 1 worn
        // and 2 unlocked, 0 and 3 remain.
        for (int i = 0; i < gloves.Length; i++)
            if (i != GameState.SelectedGlove && !GameState.isGloveUnlocked(i)) choices.Add(i);
        RandomSelectedIndex = Pick(choices);
    }

    /// <summary>Skipped when every glove set is owned.</summary>
    public override bool CheckforCondition() => RandomSelectedIndex < 0;

    public override void GiveReward()
    {
        if (RandomSelectedIndex < 0)
        {
            Log.Warn("GetGloves: every glove set is owned; nothing granted");
            return;
        }
        GameState.Unlock_Glove(RandomSelectedIndex);
        GameState.SelectedGlove = RandomSelectedIndex;
        base.GiveReward();
    }
}
