/*
 * Builds a plain straight stage whose length grows with its id: the visible boxes hang under one
 * course child, and three marker transforms beside it are handed to the StageManager on the root.
 */
using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Stage;
using static Project.Game.SceneKit;

namespace Project.Game
{
    /// <summary>Stage templates built in code, used until the stage files are loaded by the catalogue.</summary>
    internal static class CodeStages
    {
        public static SceneObject Build(int id)
        {
            var root = new SceneObject($"Stage_{id:D4}");
            var stage = root.AddComponent<StageManager>();
            var course = Child("Course", root.Transform);
            // Id 1 gives 30 units, id 5 gives 54.
            float length = 24 + 6 * id;
            // With the vectors read as centre and full size, the road spans x from -8 to length,
            // leaving 8 units behind the start, and its top lies at y = 0.
            Box("Road", course.Transform, new Vector3(length / 2 - 4, -0.5f, 0), new Vector3(length + 8, 1, 4), new Color(0.45f, 0.42f, 0.4f));
            Box("GoalLine", course.Transform, new Vector3(length, 0.01f, 0), new Vector3(0.4f, 0.04f, 4.02f), Color.White);
            Box("GoalFlag", course.Transform, new Vector3(length, 1.5f, 2.1f), new Vector3(0.15f, 3, 0.15f), new Color(0.9f, 0.2f, 0.2f));
            var start = Child("Start", root.Transform, new Vector3(0, 0, 0));
            var goal = Child("Goal", root.Transform, new Vector3(length, 0, 0));
            var fall = Child("Fall", root.Transform, new Vector3(0, -6, 0));
            stage.SetMarkers(start.Transform, goal.Transform, fall.Transform);
            return root;
        }
    }
}
