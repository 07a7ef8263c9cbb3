// Counts what a process sends to OpenGL each frame, for the benches: draw calls, vertices, state
// changes, uploads and the pixels shaded. Loaded with LD_PRELOAD; it hands out counting wrappers for
// the GL entry points the program asks for (through dlsym and glXGetProcAddress, as GLFW does) and
// closes a frame at each glXSwapBuffers. At exit it writes the medians of the last GLCOUNT_LAST
// frames (default 300) to the file in GLCOUNT_OUT, one "name value" a line.
//   cc -O2 -shared -fPIC -o libglcount.so glcount.c -ldl
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

typedef unsigned int GLenum;
typedef unsigned int GLuint;
typedef int GLint;
typedef int GLsizei;
typedef intptr_t GLintptr;
typedef intptr_t GLsizeiptr;
typedef unsigned char GLboolean;
typedef float GLfloat;
typedef uint64_t GLuint64;

enum { DRAWS, VERTICES, TEXTURES, PROGRAMS, SCISSORS, BLENDS, UPLOADS, UPLOAD_KB, UNIFORMS, PIXELS, COUNTERS };
static const char *names[COUNTERS] = { "draws", "vertices", "texture-binds", "shader-changes", "scissor-changes",
    "blend-changes", "buffer-uploads", "upload-kib", "uniform-sets", "pixels-shaded" };
#define MAX_FRAMES 20000
static double frames[MAX_FRAMES][COUNTERS];
static int frameCount;
static double now[COUNTERS];

static void *(*realDlsym)(void *, const char *);
static void *(*realGetProc)(const char *);
static void (*realSwap)(void *, unsigned long);

#define GL_SCISSOR_TEST 0x0C11
#define GL_BLEND 0x0BE2
#define GL_FRAGMENT_SHADER_INVOCATIONS 0x82F4
#define GL_QUERY_RESULT 0x8866

static void (*rDrawArrays)(GLenum, GLint, GLsizei);
static void W_DrawArrays(GLenum m, GLint f, GLsizei c) { now[DRAWS]++; now[VERTICES] += c; rDrawArrays(m, f, c); }
static void (*rDrawElements)(GLenum, GLsizei, GLenum, const void *);
static void W_DrawElements(GLenum m, GLsizei c, GLenum t, const void *i) { now[DRAWS]++; now[VERTICES] += c; rDrawElements(m, c, t, i); }
static void (*rDrawArraysInstanced)(GLenum, GLint, GLsizei, GLsizei);
static void W_DrawArraysInstanced(GLenum m, GLint f, GLsizei c, GLsizei n) { now[DRAWS]++; now[VERTICES] += (double)c * n; rDrawArraysInstanced(m, f, c, n); }
static void (*rDrawElementsInstanced)(GLenum, GLsizei, GLenum, const void *, GLsizei);
static void W_DrawElementsInstanced(GLenum m, GLsizei c, GLenum t, const void *i, GLsizei n) { now[DRAWS]++; now[VERTICES] += (double)c * n; rDrawElementsInstanced(m, c, t, i, n); }

static GLenum activeUnit;
static GLuint bound[32];
static void (*rActiveTexture)(GLenum);
static void W_ActiveTexture(GLenum u) { activeUnit = (u - 0x84C0) & 31; rActiveTexture(u); }
static void (*rBindTexture)(GLenum, GLuint);
static void W_BindTexture(GLenum t, GLuint id) { if (bound[activeUnit] != id) { now[TEXTURES]++; bound[activeUnit] = id; } rBindTexture(t, id); }
static GLuint program;
static void (*rUseProgram)(GLuint);
static void W_UseProgram(GLuint p) { if (p != program) { now[PROGRAMS]++; program = p; } rUseProgram(p); }
static void (*rScissor)(GLint, GLint, GLsizei, GLsizei);
static void W_Scissor(GLint x, GLint y, GLsizei w, GLsizei h) { now[SCISSORS]++; rScissor(x, y, w, h); }
static void (*rEnable)(GLenum);
static void W_Enable(GLenum c) { if (c == GL_SCISSOR_TEST) now[SCISSORS]++; else if (c == GL_BLEND) now[BLENDS]++; rEnable(c); }
static void (*rDisable)(GLenum);
static void W_Disable(GLenum c) { if (c == GL_SCISSOR_TEST) now[SCISSORS]++; else if (c == GL_BLEND) now[BLENDS]++; rDisable(c); }
static void (*rBlendFunc)(GLenum, GLenum);
static void W_BlendFunc(GLenum a, GLenum b) { now[BLENDS]++; rBlendFunc(a, b); }
static void (*rBlendFuncSeparate)(GLenum, GLenum, GLenum, GLenum);
static void W_BlendFuncSeparate(GLenum a, GLenum b, GLenum c, GLenum d) { now[BLENDS]++; rBlendFuncSeparate(a, b, c, d); }
static void (*rBlendEquation)(GLenum);
static void W_BlendEquation(GLenum a) { now[BLENDS]++; rBlendEquation(a); }
static void (*rBufferSubData)(GLenum, GLintptr, GLsizeiptr, const void *);
static void W_BufferSubData(GLenum t, GLintptr o, GLsizeiptr s, const void *d) { now[UPLOADS]++; now[UPLOAD_KB] += s / 1024.0; rBufferSubData(t, o, s, d); }
static void (*rBufferData)(GLenum, GLsizeiptr, const void *, GLenum);
static void W_BufferData(GLenum t, GLsizeiptr s, const void *d, GLenum u) { now[UPLOADS]++; now[UPLOAD_KB] += s / 1024.0; rBufferData(t, s, d, u); }
static void (*rUniform1i)(GLint, GLint);
static void W_Uniform1i(GLint l, GLint v) { now[UNIFORMS]++; rUniform1i(l, v); }
static void (*rUniform1f)(GLint, GLfloat);
static void W_Uniform1f(GLint l, GLfloat v) { now[UNIFORMS]++; rUniform1f(l, v); }
static void (*rUniform1fv)(GLint, GLsizei, const GLfloat *);
static void W_Uniform1fv(GLint l, GLsizei c, const GLfloat *v) { now[UNIFORMS]++; rUniform1fv(l, c, v); }
static void (*rUniform2fv)(GLint, GLsizei, const GLfloat *);
static void W_Uniform2fv(GLint l, GLsizei c, const GLfloat *v) { now[UNIFORMS]++; rUniform2fv(l, c, v); }
static void (*rUniform3fv)(GLint, GLsizei, const GLfloat *);
static void W_Uniform3fv(GLint l, GLsizei c, const GLfloat *v) { now[UNIFORMS]++; rUniform3fv(l, c, v); }
static void (*rUniform4fv)(GLint, GLsizei, const GLfloat *);
static void W_Uniform4fv(GLint l, GLsizei c, const GLfloat *v) { now[UNIFORMS]++; rUniform4fv(l, c, v); }
static void (*rUniform4f)(GLint, GLfloat, GLfloat, GLfloat, GLfloat);
static void W_Uniform4f(GLint l, GLfloat a, GLfloat b, GLfloat c, GLfloat d) { now[UNIFORMS]++; rUniform4f(l, a, b, c, d); }
static void (*rUniformMatrix4fv)(GLint, GLsizei, GLboolean, const GLfloat *);
static void W_UniformMatrix4fv(GLint l, GLsizei c, GLboolean t, const GLfloat *v) { now[UNIFORMS]++; rUniformMatrix4fv(l, c, t, v); }

static void (*pGenQueries)(GLsizei, GLuint *);
static void (*pBeginQuery)(GLenum, GLuint);
static void (*pEndQuery)(GLenum);
static void (*pGetQueryObjectui64v)(GLuint, GLenum, GLuint64 *);
static GLuint query;
static int queryOpen;

#define HOOK(n) if (!strcmp(name, "gl" #n)) { r##n = (void *)real; return (void *)W_##n; }
static void *wrap(const char *name, void *real)
{
    if (!real || !name) return real;
    HOOK(DrawArrays) HOOK(DrawElements) HOOK(DrawArraysInstanced) HOOK(DrawElementsInstanced)
    HOOK(ActiveTexture) HOOK(BindTexture) HOOK(UseProgram) HOOK(Scissor) HOOK(Enable) HOOK(Disable)
    HOOK(BlendFunc) HOOK(BlendFuncSeparate) HOOK(BlendEquation) HOOK(BufferSubData) HOOK(BufferData)
    HOOK(Uniform1i) HOOK(Uniform1f) HOOK(Uniform1fv) HOOK(Uniform2fv) HOOK(Uniform3fv) HOOK(Uniform4fv) HOOK(Uniform4f)
    HOOK(UniformMatrix4fv)
    return real;
}

static void *W_GetProc(const char *name) { return wrap(name, realGetProc(name)); }

static void W_Swap(void *dpy, unsigned long drawable)
{
    if (!pGenQueries && realGetProc)
    {
        pGenQueries = realGetProc("glGenQueries");
        pBeginQuery = realGetProc("glBeginQuery");
        pEndQuery = realGetProc("glEndQuery");
        pGetQueryObjectui64v = realGetProc("glGetQueryObjectui64v");
        if (pGenQueries && pBeginQuery && pEndQuery && pGetQueryObjectui64v) pGenQueries(1, &query);
    }
    if (queryOpen)
    {
        GLuint64 shaded = 0;
        pEndQuery(GL_FRAGMENT_SHADER_INVOCATIONS);
        pGetQueryObjectui64v(query, GL_QUERY_RESULT, &shaded);
        now[PIXELS] = (double)shaded;
    }
    if (frameCount < MAX_FRAMES) memcpy(frames[frameCount++], now, sizeof now);
    memset(now, 0, sizeof now);
    realSwap(dpy, drawable);
    if (query) { pBeginQuery(GL_FRAGMENT_SHADER_INVOCATIONS, query); queryOpen = 1; }
}

void *dlsym(void *handle, const char *name)
{
    if (!realDlsym)
    {
        realDlsym = dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
        if (!realDlsym) realDlsym = dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.2.5");
    }
    void *real = realDlsym(handle, name);
    if (!real || !name) return real;
    if (!strcmp(name, "glXGetProcAddressARB") || !strcmp(name, "glXGetProcAddress")) { realGetProc = real; return (void *)W_GetProc; }
    if (!strcmp(name, "glXSwapBuffers")) { realSwap = real; return (void *)W_Swap; }
    if (!strncmp(name, "gl", 2) && name[2] >= 'A' && name[2] <= 'Z') return wrap(name, real);
    return real;
}

static int cmp(const void *a, const void *b) { double x = *(const double *)a, y = *(const double *)b; return x < y ? -1 : x > y; }

__attribute__((destructor)) static void report(void)
{
    const char *out = getenv("GLCOUNT_OUT");
    if (!out || frameCount == 0) return;
    int last = getenv("GLCOUNT_LAST") ? atoi(getenv("GLCOUNT_LAST")) : 300;
    if (last <= 0 || last > frameCount) last = frameCount;
    FILE *f = fopen(out, "w");
    if (!f) return;
    static double column[MAX_FRAMES];
    fprintf(f, "frames %d\n", last);
    for (int c = 0; c < COUNTERS; c++)
    {
        for (int i = 0; i < last; i++) column[i] = frames[frameCount - last + i][c];
        qsort(column, last, sizeof column[0], cmp);
        fprintf(f, "%s %.1f\n", names[c], column[last / 2]);
    }
    fclose(f);
}
