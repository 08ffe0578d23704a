/* A minimal host: finds hostfxr beside itself and hands it the command line, as the usual
   muxer does. Used only where the .NET SDK's own host is missing. */
#include <dlfcn.h>
#include <dirent.h>
#include <limits.h>
#include <stdio.h>
#include <string.h>
#include <unistd.h>

typedef int (*hostfxr_main_fn)(int argc, const char **argv);

int main(int argc, const char **argv)
{
    char exe[PATH_MAX];
    ssize_t n = readlink("/proc/self/exe", exe, sizeof exe - 1);
    if (n <= 0) { perror("readlink"); return 1; }
    exe[n] = 0;
    char *slash = strrchr(exe, '/');
    if (slash) *slash = 0;
    char fxrdir[PATH_MAX];
    snprintf(fxrdir, sizeof fxrdir, "%s/host/fxr", exe);
    DIR *d = opendir(fxrdir);
    if (!d) { fprintf(stderr, "no %s\n", fxrdir); return 1; }
    char best[256] = "";
    struct dirent *e;
    while ((e = readdir(d)) != NULL)
        if (e->d_name[0] != '.' && strcmp(e->d_name, best) > 0) snprintf(best, sizeof best, "%s", e->d_name);
    closedir(d);
    char lib[PATH_MAX];
    snprintf(lib, sizeof lib, "%s/%s/libhostfxr.so", fxrdir, best);
    void *h = dlopen(lib, RTLD_NOW | RTLD_LOCAL);
    if (!h) { fprintf(stderr, "%s\n", dlerror()); return 1; }
    hostfxr_main_fn f = (hostfxr_main_fn)dlsym(h, "hostfxr_main");
    if (!f) { fprintf(stderr, "no hostfxr_main\n"); return 1; }
    return f(argc, argv);
}
