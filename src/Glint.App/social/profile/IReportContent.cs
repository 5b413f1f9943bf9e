namespace Glint.App.Social.Profile;

/// <summary>"Widget/ReportContentView", as other screens start it: whom to report, and what to do once reported.</summary>
public interface IReportContent
{
    void Init(int id, Action? action);
}
