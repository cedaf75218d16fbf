namespace Plugins.Utility;

/// <summary>A saved model that announces changes to its properties.</summary>
public interface IObservableModel
{
    event Action? PropertyChanged;
}
