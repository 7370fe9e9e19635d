using Engine;

namespace Mirvel;

/// <summary>A progress bar: the value is shown within the bar's own range.</summary>
public interface IProgressBar
{
    float Value { get; set; }
}

/// <summary>A line of text.</summary>
public interface ITextLabel
{
    string Text { get; set; }
}
