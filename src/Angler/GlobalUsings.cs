// The namespaces most files of this project open.
global using System.Globalization;
global using System.Numerics;
global using Angler.Contract;
global using Angler.Data.Config;
global using Angler.Data.Save;
global using Angler.Engine;
global using Angler.Engine.UI;
global using Angler.Kit.Core;
global using Angler.Kit.UI;
