// The namespaces most files of this project open.
global using System.Numerics;
global using Angler.Engine.UI;
