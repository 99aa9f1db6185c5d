// The demo and check scenes live apart from the composition root; many window tests name them.
global using Ferrum.Desktop.Demos;
