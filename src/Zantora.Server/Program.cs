using Zantora.Server;

// The score server: `dotnet run --project src/Zantora.Server` serves on 127.0.0.1:5080 with an SQLite
// file in the working folder; --urls, --Zantora:Database=FILE and --Zantora:Postgres="Host=…" change that.
using var app = ScoreServer.Create(args);
app.Run();
