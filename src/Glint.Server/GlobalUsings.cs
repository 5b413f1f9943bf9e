global using Glint.Contracts;
