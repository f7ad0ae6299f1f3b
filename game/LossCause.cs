namespace Project.Game
{
    /// <summary>Why an attempt was lost.</summary>
    public enum LossCause
    {
        /// <summary>The crowd dropped off the course, or its body came to rest with no course under it.</summary>
        Fell = 0,
        /// <summary>A person touched a lava strip.</summary>
        Lava = 1,
    }

    /// <summary>A lost attempt: the stage number it was played as, and why it was lost.</summary>
    public readonly record struct StageLoss(int Stage, LossCause Cause);

    public static class LossCauseText
    {
        /// <summary>The word of the log line "Stage N lost: …".</summary>
        public static string LogWord(this LossCause cause) => cause == LossCause.Lava ? "lava" : "fell";

        /// <summary>What the failure and retry cards tell the player.</summary>
        public static string CardLine(this LossCause cause) => cause == LossCause.Lava ? "The crowd touched the lava" : "The crowd fell";
    }
}
