// The namespaces most files of this project open.
global using System.Numerics;
