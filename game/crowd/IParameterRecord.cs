namespace Project.Game.Player;

/// <summary>A tuning record that can say which of its authored values it cannot work with.</summary>
public interface IParameterRecord
{
    /// <summary>Each unusable field with the reason; nothing when the record is sound.</summary>
    IEnumerable<(string Field, string Problem)> FindProblems();
}
