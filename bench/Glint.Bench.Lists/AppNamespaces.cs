// The app's subsystems as the probe uses them.
global using Glint.App.Core;
global using Glint.App.Net;
global using Glint.App.Session;
global using Glint.App.Social.Discover;
global using Glint.App.Social.Hall;
global using Glint.App.Widgets;
global using Glint.App.Widgets.Lists;
global using HttpClient = Glint.App.Net.HttpClient;
global using Timer = Glint.App.Core.Timer;
