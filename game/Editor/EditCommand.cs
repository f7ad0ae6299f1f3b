namespace Project.Game.Editor
{
    /// <summary>One step of editing that can be taken back: it knows the pieces before and after.</summary>
    public abstract class EditCommand
    {
        /// <summary>What the step did, for the editor's status line ("Place Road 2").</summary>
        public abstract string Name { get; }

        public abstract void Do(List<EditorPiece> pieces);

        public abstract void Undo(List<EditorPiece> pieces);

        protected static int IndexOf(List<EditorPiece> pieces, int id)
        {
            int i = pieces.FindIndex(p => p.Id == id);
            return i >= 0 ? i : throw new InvalidOperationException($"no piece {id} to edit");
        }
    }

    /// <summary>A new piece at a place in the list (the drawing order).</summary>
    public sealed class PlaceCommand(EditorPiece piece, int index) : EditCommand
    {
        public EditorPiece Piece { get; } = piece;

        public override string Name => "Place " + Piece.Kind.Label;

        public override void Do(List<EditorPiece> pieces) => pieces.Insert(Math.Min(index, pieces.Count), Piece);

        public override void Undo(List<EditorPiece> pieces) => pieces.RemoveAt(IndexOf(pieces, Piece.Id));
    }

    /// <summary>A piece taken away; undone, it returns to its place in the list.</summary>
    public sealed class DeleteCommand(EditorPiece piece, int index) : EditCommand
    {
        public EditorPiece Piece { get; } = piece;

        public override string Name => "Delete " + Piece.Kind.Label;

        public override void Do(List<EditorPiece> pieces) => pieces.RemoveAt(IndexOf(pieces, Piece.Id));

        public override void Undo(List<EditorPiece> pieces) => pieces.Insert(Math.Min(index, pieces.Count), Piece);
    }

    /// <summary>A piece moved or resized: the piece as it was and as it is.</summary>
    public sealed class ChangeCommand(EditorPiece before, EditorPiece after, string verb) : EditCommand
    {
        public EditorPiece Before { get; } = before;
        public EditorPiece After { get; } = after;

        public override string Name => verb + " " + After.Kind.Label;

        public override void Do(List<EditorPiece> pieces) => pieces[IndexOf(pieces, After.Id)] = After;

        public override void Undo(List<EditorPiece> pieces) => pieces[IndexOf(pieces, Before.Id)] = Before;
    }

    /// <summary>The steps done and the steps undone; a new step forgets what was undone.</summary>
    public sealed class EditHistory
    {
        private readonly Stack<EditCommand> _done = new();
        private readonly Stack<EditCommand> _undone = new();

        public bool CanUndo => _done.Count > 0;
        public bool CanRedo => _undone.Count > 0;

        public void Did(EditCommand command)
        {
            _done.Push(command);
            _undone.Clear();
        }

        public EditCommand? Undo(List<EditorPiece> pieces)
        {
            if (!_done.TryPop(out var c)) return null;
            c.Undo(pieces);
            _undone.Push(c);
            return c;
        }

        public EditCommand? Redo(List<EditorPiece> pieces)
        {
            if (!_undone.TryPop(out var c)) return null;
            c.Do(pieces);
            _done.Push(c);
            return c;
        }
    }
}
