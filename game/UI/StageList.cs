namespace Project.Game.UI
{
    /// <summary>
    /// One stage of the stage list: its number, whether the player has reached it (it can be played), and its best
    /// stars (null while it has no best: not won yet, or won before bests were kept).
    /// </summary>
    public readonly record struct StageListEntry(int Number, bool IsReached, int? BestStars = null);

    /// <summary>A titled run of stages in the stage list (a world, or all of them).</summary>
    public sealed record StageListGroup(string Title, IReadOnlyList<StageListEntry> Stages);

    /// <summary>
    /// What the stage list shows: the stages of the table in order, then any reached beyond it (stage numbers
    /// keep growing after the last record), grouped by worlds when they are given. A stage up to the saved one
    /// is reached; the ones after it are locked.
    /// </summary>
    public static class StageList
    {
        /// <summary>
        /// Most stages listed. Past the table the stage numbers play its records again, so a long-played save
        /// does not build thousands of buttons for the same courses; PLAY still goes on at the saved stage.
        /// </summary>
        public const int MaxListed = 300;

        /// <summary>Title of the one group when the stages have no worlds.</summary>
        public const string AllStagesTitle = "Stages";

        /// <summary>Title of the group of reached stages past the last world.</summary>
        public const string BeyondTitle = "Again";

        /// <param name="tableStages">stages in the stage table (0 when it could not be read)</param>
        /// <param name="savedStage">the stage number the player would play next (1 or more)</param>
        /// <param name="worlds">the worlds in order, each a title and its number of stages; null or empty: one group</param>
        /// <param name="bestStars">the best stars of the stages won, by stage number</param>
        public static IReadOnlyList<StageListGroup> Build(int tableStages, int savedStage, IReadOnlyList<(string Title, int Stages)>? worlds = null,
            IReadOnlyDictionary<int, int>? bestStars = null)
        {

            int saved = Math.Max(1, savedStage);
            int count = Math.Min(MaxListed, Math.Max(Math.Max(0, tableStages), saved));
            var groups = new List<StageListGroup>();
            int next = 1;
            if (worlds is { Count: > 0 })
            {
                foreach (var (title, stages) in worlds)
                {
                    if (next > count) break;
                    int last = Math.Min(count, next + Math.Max(0, stages) - 1);
                    if (last >= next) groups.Add(new StageListGroup(title, Entries(next, last, saved, bestStars)));
                    next = last + 1;
                }
                if (next <= count) groups.Add(new StageListGroup(BeyondTitle, Entries(next, count, saved, bestStars)));
            }
            else groups.Add(new StageListGroup(AllStagesTitle, Entries(1, count, saved, bestStars)));
            return groups;
        }

        private static StageListEntry[] Entries(int first, int last, int saved, IReadOnlyDictionary<int, int>? bestStars)
        {
            var entries = new StageListEntry[last - first + 1];
            for (int n = first; n <= last; n++)
            {
                int? stars = bestStars != null && bestStars.TryGetValue(n, out int s) ? Math.Clamp(s, 0, Project.Common.SaveData.StageBests.MaxStars) : null;
                entries[n - first] = new StageListEntry(n, n <= saved, stars);
            }
            return entries;
        }
    }
}
