using Lanesplit.Engine;
using Lanesplit.Stunt;
using QRV.LevelManager;

namespace Lanesplit.SceneSetup;

public static partial class StuntMenuScene
{
    /// <summary>
    /// Keeps the levels without a track out of the race: their buttons carry a "COMING SOON" mark in
    /// place of the lock, and a press shows the coming-soon badge (and logs) instead of opening the garage.
    /// </summary>
    private sealed class TrackGuard(StuntSceneDescription race, LevelManagerUI levels)
    {
        public ComingSoonTween? Badge;
        private readonly List<(int level, GameObject mark, GameObject? lockIcon, bool angle)> marks = new();

        private bool Playable(GameModeType mode, int levelNo) => StuntTrackIndex.HasTrack(race, mode, levelNo);

        public void AddMark(int k, Transform button, GameObject? lockIcon, bool angle)
        {
            var mark = LockMark(button, "Coming Soon", "COMING SOON");
            mark.SetActive(false);
            marks.Add((k, mark, lockIcon, angle));
        }

        /// <summary>Level button <paramref name="k"/> (from 0) of the mode shown: its race, or the badge.</summary>
        public void Press(int k)
        {
            var mode = levels.currentModeType;
            if (Playable(mode, k + 1))
            {
                levels.SelectLevel(k);
                return;
            }
            Log.Info($"Stunt menu: {mode} level {k + 1} has no track yet; it is coming soon");
            Badge?.DoAnimationOnEnable();
        }

        /// <summary>Marks the levels of the mode just chosen that have no track.</summary>
        public void MarkLevels()
        {
            foreach (var (level, mark, lockIcon, angle) in marks)
            {
                var mode = angle ? GameModeType.Angle : levels.currentModeType;
                bool soon = !Playable(mode, level + 1);
                mark.SetActive(soon);
                if (soon) lockIcon?.SetActive(false);
            }
        }
    }
}
