var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/healthz", () => Results.Json(new { error_code = 0, data = new { status = "ok" } }));
app.Run();
