using Busline.Platform;
using Busline.Platform.UI;

namespace UI;

/// <summary>
/// Shown instead of a level whose file could not be read: the reason, and a way back to the menu. Looks at
/// the board builder once everything has been created.
/// </summary>
public sealed class LevelLoadErrorView : Component
{
    public GameObject panel = null!;
    public Text message = null!;
    public Button menuButton = null!;

    private readonly Resolved<GridGenerator> board = new();

    protected internal override void Start()
    {
        var error = board.optional?.loadError;
        panel.SetActive(error != null);
        if (error == null) return;
        message.text = PanelText(error);
        menuButton.onClick.AddListener(OnMenuClicked);
    }

    /// <summary>Problems the panel spells out; the log holds the full list.</summary>
    public const int shownProblems = 3;

    /// <summary>Longest problem the panel shows in full; a longer one is cut at a word.</summary>
    public const int longestProblem = 160;

    /// <summary>
    /// The refusal as the panel shows it: the file once, then its first distinct problems (without the file name
    /// each log line starts with), then how many more there are. Short enough to fit the box under the title.
    /// </summary>
    public static string PanelText(string error)
    {
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string? file = null;
        var problems = new List<string>();
        int more = 0;
        foreach (var line in lines)
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            var name = colon > 0 ? line[..colon] : null;
            var problem = colon > 0 ? line[(colon + 2)..] : line;
            file ??= name;
            if (name != file) problem = line;
            if (problem.StartsWith("... and ", StringComparison.Ordinal) && problem.EndsWith(" more", StringComparison.Ordinal)
                && int.TryParse(problem[8..^5], System.Globalization.CultureInfo.InvariantCulture, out int counted))
            {
                more += counted;
                continue;
            }
            if (!problems.Contains(problem, StringComparer.Ordinal)) problems.Add(problem);
        }
        more += Math.Max(0, problems.Count - shownProblems);
        var text = new System.Text.StringBuilder();
        if (file != null) text.Append(file).Append('\n');
        foreach (var problem in problems.Take(shownProblems)) text.Append("• ").Append(Cut(problem)).Append('\n');
        if (more > 0) text.Append(more == 1 ? "and 1 more problem (the log lists them all)" : $"and {more} more problems (the log lists them all)");
        return text.ToString().TrimEnd('\n');
    }

    private static string Cut(string problem)
    {
        if (problem.Length <= longestProblem) return problem;
        int space = problem.LastIndexOf(' ', longestProblem - 1);
        return problem[..(space > longestProblem / 2 ? space : longestProblem - 1)] + "…";
    }

    protected internal override void OnDisable() => menuButton?.onClick.RemoveListener(OnMenuClicked);

    private void OnMenuClicked()
    {
        menuButton.interactable = false;
        SceneManager.LoadScene(GameScenes.menuScene);
    }
}
