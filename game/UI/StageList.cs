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
        /// <param name="worlds">the worlds in order, each a title and its first and last stage; null or empty: one group</param>
        /// <param name="bestStars">the best stars of the stages won, by stage number</param>
        public static IReadOnlyList<StageListGroup> Build(int tableStages, int savedStage, IReadOnlyList<(string Title, int First, int Last)>? worlds = null,
            IReadOnlyDictionary<int, int>? bestStars = null)
        {
            int saved = Math.Max(1, savedStage);
            int count = Math.Min(MaxListed, Math.Max(Math.Max(0, tableStages), saved));
            var groups = new List<StageListGroup>();
            if (worlds is not { Count: > 0 })
            {
                groups.Add(new StageListGroup(AllStagesTitle, Entries(1, count, saved, bestStars)));
                return groups;
            }
            // Runs of stages under one title: a world's, the table's stages in no world, or those past the table.
            int first = 1;
            string title = TitleOf(1, tableStages, worlds);
            for (int n = 2; n <= count + 1; n++)
            {
                string next = n <= count ? TitleOf(n, tableStages, worlds) : "";
                if (n <= count && next == title) continue;
                groups.Add(new StageListGroup(title, Entries(first, n - 1, saved, bestStars)));
                first = n;
                title = next;
            }
            return groups;
        }

        private static string TitleOf(int stage, int tableStages, IReadOnlyList<(string Title, int First, int Last)> worlds)
        {
            if (stage > tableStages) return BeyondTitle;
            foreach (var (title, first, last) in worlds)
                if (stage >= first && stage <= last) return title;
            return AllStagesTitle;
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
