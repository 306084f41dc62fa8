namespace Client.Shell.Reports;

/// <summary>One analytics reporter behind <see cref="DataReportManager"/>; every event it reports carries its base record.</summary>
public interface IDataReport
{
    string Name { get; }

    void Init();

    void DeInit();

    void ReportEventData(string eventName, Dictionary<string, object?>? properties);

    /// <summary>Makes a new map with the reporter's base record on every call.</summary>
    Func<Dictionary<string, object?>>? BaseReportDataFunc { get; set; }
}
