namespace MXPASdk;

/// <summary>A report handed to the report families: an event name and its text parameters in order.</summary>
public class ReportData
{
    public string? eventName;
    public List<ReportParamData>? params1;

    public ReportData()
    {
    }

    /// <summary>
    /// From a dictionary holding "event_name": the name is that entry, every other pair becomes a parameter in
    /// the dictionary's order. Without "event_name" (or without a dictionary) the record has neither name nor list.
    /// </summary>
    public ReportData(IDictionary<string, string>? dictionary)
    {
        if (dictionary is null || !dictionary.TryGetValue("event_name", out var name))
        {
            return;
        }

        eventName = name;
        params1 = new List<ReportParamData>();
        foreach (var pair in dictionary)
        {
            if (pair.Key != "event_name")
            {
                params1.Add(new ReportParamData(pair.Key, pair.Value));
            }
        }
    }

    /// <summary>From a name and a dictionary: every pair becomes a parameter, a pair named "event_name" included.</summary>
    public ReportData(string? eventname, IDictionary<string, string>? dictionary)
    {
        eventName = eventname;
        if (dictionary is null)
        {
            return;
        }

        params1 = dictionary.Select(pair => new ReportParamData(pair.Key, pair.Value)).ToList();
    }
}

public class ReportParamData
{
    public string? paramName;
    public string? paramValue;

    public ReportParamData()
    {
    }

    public ReportParamData(string? name, string? value)
    {
        paramName = name;
        paramValue = value;
    }
}

/// <summary>A report whose parameter values keep their JSON type (text, number, boolean, list, dictionary or null).</summary>
public class ReportDataNew
{
    public string? eventName;
    public List<ReportParamDataNew>? params1;

    public ReportDataNew()
    {
    }

    public ReportDataNew(string? eventname, IDictionary<string, object?>? dictionary)
    {
        eventName = eventname;
        if (dictionary is null)
        {
            return;
        }

        params1 = dictionary.Select(pair => new ReportParamDataNew(pair.Key, pair.Value)).ToList();
    }
}

public class ReportParamDataNew
{
    public string? paramName;
    public object? paramValue;

    public ReportParamDataNew()
    {
    }

    public ReportParamDataNew(string? name, object? value)
    {
        paramName = name;
        paramValue = value;
    }
}

/// <summary>The user record the game hands in; only <see cref="user_id"/> is kept.</summary>
public class ADUserInfo
{
    public string? user_id;
    public string? yid;
    public string? gender;
    public string? create_time;
}
