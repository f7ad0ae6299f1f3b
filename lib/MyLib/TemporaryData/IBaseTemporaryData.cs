namespace MyLib.TemporaryData;

/// <summary>Marks a record of values that live only for this run of the app and are never stored.</summary>
public interface IBaseTemporaryData
{
}
