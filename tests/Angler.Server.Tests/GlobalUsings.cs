// The namespaces most files of this project open.
global using System.Text.Json.Nodes;
global using Angler.Contract;
global using Angler.Server.Storage;
