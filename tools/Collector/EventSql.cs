namespace Mintline.Collector;

/// <summary>The events API's filters as SQL both stores run: only the filters given, so each can use its index.</summary>
internal static class EventSql
{
    public static (string where, string order) Where(EventQuery q, EventCursor? after, bool newestFirst, string prefix, Action<string, object> bind)
    {
        var terms = new List<string>();
        void Term(string sql, string name, object value)
        {
            terms.Add(sql.Replace("@", prefix));
            bind(prefix + name, value);
        }
        if (q.Type is not null) Term("type = @type", "type", q.Type);
        if (q.Sid is not null) Term("sid = @sid", "sid", q.Sid);
        if (q.Iid is not null) Term("iid = @iid", "iid", q.Iid);
        if (q.FromMs is long from) Term("at_ms >= @from", "from", from);
        if (q.ToMs is long to) Term("at_ms < @to", "to", to);
        if (after is { } c)
        {
            // Spelled out rather than as a row value, so that the time column bounds the index range.
            terms.Add(newestFirst
                ? $"at_ms <= {prefix}cat AND (at_ms < {prefix}cat OR seq < {prefix}cseq)"
                : $"at_ms >= {prefix}cat AND (at_ms > {prefix}cat OR seq > {prefix}cseq)");
            bind(prefix + "cat", c.AtMs);
            bind(prefix + "cseq", c.Seq);
        }
        string where = terms.Count == 0 ? "" : "WHERE " + string.Join(" AND ", terms);
        return (where, newestFirst ? "at_ms DESC, seq DESC" : "at_ms, seq");
    }
}
