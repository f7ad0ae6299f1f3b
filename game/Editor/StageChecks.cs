using System.Numerics;
using System.Text.RegularExpressions;
using Inkfolk.Platform;
using Project.Game.Stage;

namespace Project.Game.Editor
{
    /// <summary>A fault of the stage being edited: which piece (null for the stage as a whole), which rule, and whether it stops a save.</summary>
    public sealed record StageProblem(EditorPiece? Piece, string Message, bool Blocks)
    {
        public override string ToString() => Message;
    }

    /// <summary>
    /// The checks a stage passes before it is saved or played: the stage reader's own (the stage is written and read
    /// back by the real reader, and its fault is told as the piece it names) and the editor's, which catch courses the
    /// reader takes but no crowd can play.
    /// </summary>
    public static partial class StageChecks
    {
        /// <summary>Highest a start may stand above the road under it: the crowd's feet reach a road this far down at once.</summary>
        public const float StartFooting = 0.5f;

        /// <summary>Every problem of the stage, the blocking ones first.</summary>
        public static List<StageProblem> Check(StageEditorModel model, string fileName)
        {
            ArgumentNullException.ThrowIfNull(model);
            var problems = new List<StageProblem>();
            foreach (var kind in PieceKinds.All.Where(k => k.Single))
            {
                int n = model.OfKind(kind).Count();
                if (n == 0) problems.Add(new StageProblem(null, $"{kind.Label}: the stage needs one; place it from the palette", true));
            }
            if (problems.Count > 0) return problems;

            var definition = model.ToDefinition();
            try
            {
                StageFileLoader.Parse(StageFileWriter.Write(definition, model.Name), fileName);
            }
            catch (AssetDataException e)
            {
                problems.Add(FromReader(model, e.Message));
            }
            problems.AddRange(EditorRules(model));
            return problems.OrderByDescending(p => p.Blocks).ToList();
        }

        [GeneratedRegex("^\"([A-Za-z]+)(?:\\[(\\d+)\\])?((?:\\.[^\"]*|\\[[^\"]*)?)\" (.*)$", RegexOptions.Singleline | RegexOptions.CultureInvariant)]
        private static partial Regex ReaderPath();

        /// <summary>The reader's fault ("\"roads[1].size[0]\" must be above 0") told as the piece it names ("Road 2: size must be above 0").</summary>
        public static StageProblem FromReader(StageEditorModel model, string message)
        {
            var m = ReaderPath().Match(message);
            if (!m.Success) return new StageProblem(null, "Stage: " + message, true);
            var kind = PieceKinds.ByListKey(m.Groups[1].Value);
            string rule = (m.Groups[3].Value.TrimStart('.') + " " + m.Groups[4].Value).TrimStart();
            if (kind == null) return new StageProblem(null, $"Stage: {m.Groups[1].Value} {rule}", true);
            EditorPiece? piece = null;
            if (kind.Single) piece = model.OfKind(kind).FirstOrDefault();
            else if (m.Groups[2].Success && int.TryParse(m.Groups[2].Value, out int index)) piece = model.OfKind(kind).ElementAtOrDefault(index);
            string who = piece != null ? model.NameOf(piece) : kind.Label;
            return new StageProblem(piece, $"{who}: {rule}", true);
        }

        private static IEnumerable<StageProblem> EditorRules(StageEditorModel model)
        {
            var roads = model.OfKind(PieceKinds.Road).ToList();
            var start = model.OfKind(PieceKinds.Start).First();
            var goal = model.OfKind(PieceKinds.Goal).First();
            if (!roads.Any(r => Under(r, start.Position) && start.Position.Y - r.Max.Y is >= -0.001f and <= StartFooting))
                yield return new StageProblem(start, $"Start: must stand on the top of a road (at most {StageFormat.Num(StartFooting)} above it), or the crowd falls at once", true);
            if (!roads.Any(r => Under(r, goal.Position)))
                yield return new StageProblem(goal, "Goal: has no road under it; the crowd wins in the air or not at all", false);
            foreach (var coin in model.OfKind(PieceKinds.Coin))
            {
                var inside = roads.FirstOrDefault(r => Inside(r, coin.Position));
                if (inside != null) yield return new StageProblem(coin, $"{model.NameOf(coin)}: lies inside {model.NameOf(inside)}; the crowd cannot reach it", false);
            }
        }

        private static bool Under(EditorPiece box, Vector3 p) => p.X >= box.Min.X && p.X <= box.Max.X;

        private static bool Inside(EditorPiece box, Vector3 p) => Under(box, p) && p.Y > box.Min.Y && p.Y < box.Max.Y;
    }
}
