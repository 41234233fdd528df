/// <summary>Thrown by <see cref="LevelReader.Parse"/> for a file that is refused.</summary>
public sealed class LevelFileException : Exception
{
    /// <summary>
    /// The list and the message are stored as given, so the caller must word the message to match
    /// the problems.
    /// </summary>
    public LevelFileException(string resourceName, IReadOnlyList<string> problems, string message) : base(message)
    {
        this.resourceName = resourceName;
        this.problems = problems;
    }

    public LevelFileException()
    {
        resourceName = "";
        problems = [];
    }

    /// <summary>
    /// The message doubles as the only problem, so code that shows just the list still has
    /// something to show; the parameterless constructor leaves the list empty.
    /// </summary>
    public LevelFileException(string message) : base(message)
    {
        resourceName = "";
        problems = [message];
    }

    public LevelFileException(string message, Exception innerException) : base(message, innerException)
    {
        resourceName = "";
        problems = [message];
    }

    public string resourceName { get; }
    public IReadOnlyList<string> problems { get; }
}
