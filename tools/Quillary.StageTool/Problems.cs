namespace Quillary.StageTool;

/// <summary>The messages of one check run, each naming the stage or file it is about.</summary>
public sealed class Problems
{
    private readonly List<string> _errors = [];
    private readonly object _gate = new();

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate) return [.. _errors];
        }
    }

    public int Count
    {
        get
        {
            lock (_gate) return _errors.Count;
        }
    }

    public bool Any => Count > 0;

    public void Add(string subject, string message)
    {
        lock (_gate) _errors.Add($"{subject}: {message}");
    }

    public void AddRange(IEnumerable<string> messages)
    {
        lock (_gate) _errors.AddRange(messages);
    }

    /// <summary>A scope that prefixes every message with one subject.</summary>
    public Scope For(string subject) => new(this, subject);

    public readonly struct Scope(Problems problems, string subject)
    {
        public string Subject { get; } = subject;

        public void Add(string message) => problems.Add(Subject, message);

        public int Count => problems.Count;
    }
}
